using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using StbImageSharp;
using RImage = Raylib_cs.Image;

namespace Platform;

/// <summary>The renderer the model talks to.</summary>
public static class Graphics
{
    public static IGraphicsDevice? Device { get; set; }
}
