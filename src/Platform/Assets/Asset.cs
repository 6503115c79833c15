namespace Platform;

/// <summary>
/// An engine asset. Assets that came from a bundle or a package keep a way back to their bytes, so
/// <see cref="Assets.UnloadAsset"/> can drop the decoded data and the next use decodes it again: live
/// users of the asset keep a valid reference all the time.
/// </summary>
public abstract class Asset : EngineObject
{
    private Func<byte[]>? _source;
    private bool _loaded;
    private readonly object _gate = new();

    protected Asset(string? name = null) : base(name) { }

    /// <summary>Whether the decoded data is in memory now.</summary>
    public bool IsDataLoaded => _loaded;

    /// <summary>Whether the asset can drop and later reload its data.</summary>
    public bool CanReload => _source != null;

    /// <summary>Gives the asset its encoded bytes; they are decoded on first use.</summary>
    internal void SetSource(Func<byte[]>? source)
    {
        lock (_gate)
        {
            _source = source;
            if (source != null) _loaded = false;
        }
    }

    /// <summary>Decodes now and forgets the source: the data then stays until the asset is destroyed.</summary>
    internal void Pin()
    {
        EnsureLoaded();
        lock (_gate) _source = null;
    }

    /// <summary>Decodes from the source when the data is not in memory.</summary>
    protected void EnsureLoaded()
    {
        if (_loaded) return;
        lock (_gate)
        {
            if (_loaded) return;
            if (_source != null) Decode(_source());
            _loaded = true;
        }
    }

    /// <summary>Marks data set directly by a constructor as present.</summary>
    protected void MarkLoaded() => _loaded = true;

    /// <summary>Fills the heavy fields from the encoded bytes.</summary>
    protected abstract void Decode(byte[] data);

    /// <summary>Releases the heavy fields.</summary>
    protected abstract void DropData();

    internal void UnloadData()
    {
        lock (_gate)
        {
            if (_source == null || !_loaded) return;
            DropData();
            _loaded = false;
        }
    }

    internal override void OnEngineDestroy()
    {
        lock (_gate)
        {
            if (_loaded) DropData();
            _source = null;
            _loaded = false;
        }
    }
}

/// <summary>Engine-wide asset services.</summary>
public static class Assets
{
    /// <summary>Frees one asset's heavy data; the object stays a live reference and reloads on next use.</summary>
    /// <summary>Assets of other kinds (textures, fonts) keep their data.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is Asset a && !EngineObject.IsNone(a)) a.UnloadData();
    }
}
