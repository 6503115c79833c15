/*
 * Decodes a JSON list of sprites and serves them by name or as an array, loading on first use. The
 * atlas owns the sprites it decodes: unloading destroys them, and a later load builds new objects.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// Sprites packed together, looked up by name; stored at paths ending ".spriteatlasv2" as
/// {"texture":{"asset":…},"sprites":[{"name":…,"rect":[x,y,w,h],"pivot":[x,y]}]}.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private List<Sprite> _sprites = new();

    public SpriteAtlas() { }

    public int SpriteCount
    {
        get
        {
            EnsureLoaded();
            return _sprites.Count;
        }
    }

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name)
    {
        EnsureLoaded();
        // Names match by exact case, and the first of any duplicates wins. Destroyed sprites are
        // skipped.
        return _sprites.FirstOrDefault(s => !IsNone(s) && s.Name == name);
    }

    public Sprite[] GetSprites()
    {
        EnsureLoaded();
        return _sprites.Where(s => !IsNone(s)).ToArray();
    }

    protected override void Decode(byte[] data, IAssetSource source)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        JsonElement root = doc.RootElement;
        // The atlas-wide texture is optional; it is passed along with each sprite's own element.
        Texture2D? shared = AssetDecoders.TextureRef(root, source, required: false);
        // Collected in a local list, so an entry that throws leaves the current list in place.
        var sprites = new List<Sprite>();
        if (root.TryGetProperty("sprites", out JsonElement list))
            foreach (JsonElement s in list.EnumerateArray())
            {
                string name = s.GetProperty("name").GetString() ?? throw new InvalidDataException("atlas sprite without a name");
                sprites.Add(AssetDecoders.SpriteOf(s, source, shared, name));
            }
        _sprites = sprites;
    }

    protected override void Release()
    {
        // Sprites handed out earlier are destroyed too, so callers must fetch them again after an
        // unload.
        foreach (Sprite s in _sprites) DestroyImmediate(s);
        _sprites = new();
    }
}
