/*
 * Turns stored bytes into textures, fonts and sprites. AssetTypes looks up the decoder by stored
 * type name and calls it with the payload. A sprite is JSON, not pixels: its root element goes to
 * a shared builder that resolves the texture through the payload's source and fills in omitted
 * fields.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Decoders for stored engine types that live outside this folder (textures, sprites, fonts).</summary>
internal static class AssetDecoders
{
    public static EngineObject Texture(AssetPayload p)
    {
        Texture2D t = Texture2D.FromPng(p.Read(), p.DisplayName) ?? throw new InvalidDataException(p.Name + " is not an image");
        t.BindReload(p.Source);
        return t;
    }

    public static EngineObject Font(AssetPayload p) => Platform.Font.FromBytes(p.Read(), p.DisplayName);

    // {"texture":{"asset":…},"rect":[x,y,w,h],"pivot":[x,y],"pixelsPerUnit":100,"border":[l,b,r,t]}
    public static EngineObject Sprite(AssetPayload p)
    {
        using JsonDocument doc = JsonDocument.Parse(p.Read());
        // The null fallback makes a texture reference compulsory here.
        return SpriteOf(doc.RootElement, p.Source, null, p.DisplayName);
    }

    internal static Sprite SpriteOf(JsonElement e, IAssetSource p, Texture2D? fallback, string name)
    {
        // The texture is required only without a fallback, so the last operand is reached only
        // when the fallback is non-null.
        Texture2D texture = TextureRef(e, p, required: fallback == null) ?? fallback!;
        // Without a rect the sprite covers the whole texture: 64 by 32 gives 0, 0, 64, 32.
        float[] r = Floats(e, "rect", 4) ?? new float[] { 0, 0, texture.Width, texture.Height };
        float[] pivot = Floats(e, "pivot", 2) ?? new[] { 0.5f, 0.5f };
        float[] border = Floats(e, "border", 4) ?? new float[4];
        float ppu = e.TryGetProperty("pixelsPerUnit", out JsonElement u) ? u.GetSingle() : 100f;
        return Platform.Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu,
            new Vector4(border[0], border[1], border[2], border[3]), name);
    }

    internal static Texture2D? TextureRef(JsonElement e, IAssetSource p, bool required)
    {
        string? name = StoredRef.Read(e, "texture");
        if (name == null)
        {
            if (required) throw new InvalidDataException("no texture is named");
            return null;
        }
        // A named texture that does not resolve throws even when the caller has a fallback.
        return p.Resolve(name, typeof(Texture2D)) as Texture2D ?? throw new InvalidDataException($"texture {name} not found");
    }

    private static float[]? Floats(JsonElement e, string property, int count)
    {
        // Null lets the caller apply its default; an array of the wrong length throws instead,
        // such as three numbers for a rect.
        if (!e.TryGetProperty(property, out JsonElement a) || a.ValueKind != JsonValueKind.Array) return null;
        float[] v = a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return v.Length == count ? v : throw new InvalidDataException($"{property} needs {count} numbers");
    }
}
