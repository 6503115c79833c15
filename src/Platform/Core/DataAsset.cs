namespace Platform;

/// <summary>Plain data asset living outside any scene.</summary>
public class DataAsset : EngineObject
{
    public DataAsset() : base(null) { }

    public static T Create<T>() where T : DataAsset, new() => new T { Name = typeof(T).Name };

    /// <summary>Hook run before the asset is written out.</summary>
    public virtual void OnBeforeSerialize() { }

    /// <summary>Hook run after the asset was read in.</summary>
    public virtual void OnAfterDeserialize() { }
}
