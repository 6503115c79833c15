namespace Platform.Packages;

/// <summary>A scene opened from a package; scenes are not packaged, so it always fails.</summary>
public sealed class SceneHandle : PackageHandle
{
    internal SceneHandle() { }

    public PackageOperation UnloadAsync() => Failed("scenes are not packaged");
}
