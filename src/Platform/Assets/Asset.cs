using System.Text;

namespace Platform;

/// <summary>
/// Base of loaded assets. Unloading drops the heavy data only; the object stays valid and reads its
/// data again from its source on next use, so holders keep working. Assets made in code have no source
/// and keep their data.
/// </summary>
public abstract class Asset : EngineObject, IUnloadableAsset
{
    private static readonly List<WeakReference<Asset>> s_sourced = new();
    private IAssetSource? _source;
    private bool _loaded;
    private bool _failed;

    protected Asset() : base(null) { }

    /// <summary>The path it was loaded from ("" when made in code); templates refer to it by this path.</summary>
    public string AssetPath { get; set; } = string.Empty;

    public IAssetSource? Source => _source;

    /// <summary>True while the data is in memory.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>Ties the asset to its stored data and reads it now; a failure to read or decode is thrown.</summary>
    public void Bind(IAssetSource source, string path)
    {
        ArgumentNullException.ThrowIfNull(source);
        bool first = _source == null;
        _source = source;
        AssetPath = path;
        _failed = false;
        if (_loaded) Release();
        _loaded = false;
        Decode(source.Read(), source);
        _loaded = true;
        if (first) lock (s_sourced) s_sourced.Add(new WeakReference<Asset>(this));
    }

    /// <summary>Drops the data; it is read again lazily. Assets without a source keep theirs.</summary>
    public void Unload()
    {
        if (_source == null || !_loaded) return;
        Release();
        _loaded = false;
        _failed = false;
    }

    /// <summary>Data accessors call this first: it reads the data back after an unload.</summary>
    protected void EnsureLoaded()
    {
        if (_loaded || _failed || _source == null || IsDestroyed) return;
        try
        {
            Decode(_source.Read(), _source);
            _loaded = true;
        }
        catch (Exception e)
        {
            _failed = true; // logged once until the next unload or bind
            Log.Error($"asset {AssetPath} could not be read again: {e.Message}");
        }
    }

    /// <summary>For assets made in code: their data is present.</summary>
    protected void MarkLoaded() => _loaded = true;

    /// <summary>Takes the data from its stored bytes; throws on bad data.</summary>
    protected abstract void Decode(byte[] data, IAssetSource source);

    /// <summary>Drops the data.</summary>
    protected abstract void Release();

    internal override void OnEngineDestroy()
    {
        Release();
        _loaded = false;
        _source = null;
    }

    /// <summary>Drops the data of every sourced asset that no live component and no used template refers to.</summary>
    internal static int UnloadUnused()
    {
        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var templates = new Stack<ObjectTemplate>();
        foreach (Component c in Engine.FindComponents<Component>(includeInactive: true))
            foreach (SerialField f in SerialFields.Of(c.GetType()))
                Mark(f.GetValue(c), f.Type, used, 0);
        foreach (Asset a in used)
            if (a is ObjectTemplate t) templates.Push(t);
        while (templates.Count > 0)
        {
            ObjectTemplate t = templates.Pop();
            if (!t.IsLoaded) continue;
            var held = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
            TemplateCapture.CollectAssets(t.Data, held);
            foreach (Asset a in held)
                if (used.Add(a) && a is ObjectTemplate inner) templates.Push(inner);
        }
        int n = 0;
        lock (s_sourced)
        {
            s_sourced.RemoveAll(w => !w.TryGetTarget(out Asset? a) || a.IsDestroyed);
            foreach (WeakReference<Asset> w in s_sourced)
            {
                if (!w.TryGetTarget(out Asset? a) || used.Contains(a) || !a._loaded) continue;
                a.Unload();
                n++;
            }
        }
        return n;
    }

    private static void Mark(object? v, SerialType st, HashSet<Asset> used, int depth)
    {
        if (v == null || depth > 16) return;
        switch (st.Kind)
        {
            case SerialKind.Reference:
                if (v is Asset a && !a.IsDestroyed) used.Add(a);
                break;
            case SerialKind.Array:
            case SerialKind.List:
                foreach (object? x in (System.Collections.IEnumerable)v) Mark(x, st.Element!, used, depth);
                break;
            case SerialKind.Record:
                foreach (SerialField f in st.Fields) Mark(f.GetValue(v), f.Type, used, depth + 1);
                break;
        }
    }
}
