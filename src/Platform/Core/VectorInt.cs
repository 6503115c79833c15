namespace Platform;

/// <summary>A 2-component vector of 32-bit integers (grid cells, pixel sizes).</summary>
public readonly record struct Vector2Int(int X, int Y);

/// <summary>A 3-component vector of 32-bit integers.</summary>
public readonly record struct Vector3Int(int X, int Y, int Z);
