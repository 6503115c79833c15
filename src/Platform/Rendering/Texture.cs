using System.Numerics;

namespace Platform;

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

public enum FilterMode { Point = 0, Bilinear = 1 }

/// <summary>Base of images the renderer can sample.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string? name) : base(name) { }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Changes whenever the pixels the renderer should upload change.</summary>
    public int Version { get; protected set; }

    internal override void OnEngineDestroy() => Graphics.Device?.Release(this);
}
