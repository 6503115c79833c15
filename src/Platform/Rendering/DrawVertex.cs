using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>One vertex as the GPU takes it: position, texture coordinate, colour (24 bytes, interleaved).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;
}
