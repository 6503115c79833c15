namespace Platform.Packages;

/// <summary>The result of <see cref="AssetHandle.InstantiateAsync"/>.</summary>
public sealed class InstanceOperation : PackageOperation
{
    internal InstanceOperation() { }

    public SceneObject? Result { get; internal set; }
}
