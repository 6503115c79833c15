namespace Platform.Packages;

/// <summary>An asset opened from a package.</summary>
public sealed class AssetHandle : PackageHandle
{
    internal AssetHandle() { }

    public EngineObject? AssetObject { get; internal set; }

    /// <summary>Makes an active instance of the asset (a template) at the next tick.</summary>
    public InstanceOperation InstantiateAsync()
    {
        var op = new InstanceOperation();
        EngineObject? asset = AssetObject;
        op.RunEachTick(() =>
        {
            if (!IsValid || EngineObject.IsNone(asset)) op.Fail("the handle holds no asset");
            else if (asset is not ObjectTemplate template) op.Fail("the asset is not a template");
            else
            {
                SceneObject o = Templates.Instantiate(template);
                o.SetActive(true);
                op.Result = o;
                op.Succeed();
            }
        });
        return op;
    }

    protected override void Dropped() => AssetObject = null;
}
