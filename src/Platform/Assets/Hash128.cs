using System.Globalization;

namespace Platform;

/// <summary>A 128-bit content hash of four 32-bit words; all zero means none. Text form: 32 lower-case hex digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public Hash128(uint u0, uint u1, uint u2, uint u3)
    {
        U0 = u0;
        U1 = u1;
        U2 = u2;
        U3 = u3;
    }

    public uint U0 { get; }
    public uint U1 { get; }
    public uint U2 { get; }
    public uint U3 { get; }

    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    /// <summary>The first 16 bytes of a digest, read as four big-endian words.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> b)
    {
        if (b.Length < 16) throw new ArgumentException("a 128-bit hash needs 16 bytes", nameof(b));
        return new Hash128(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[4..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[8..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[12..]));
    }

    /// <summary>Hash of a bundle file: the first 16 bytes of its SHA-256.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data) => FromBytes(System.Security.Cryptography.SHA256.HashData(data));

    /// <summary>Parses 32 hex digits (either case); anything else gives the all-zero hash.</summary>
    public static Hash128 Parse(string? text)
    {
        if (TryParse(text, out Hash128 h)) return h;
        return default;
    }

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text == null || text.Length != 32) return false;
        var w = new uint[4];
        for (int i = 0; i < 4; i++)
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out w[i])) return false;
        hash = new Hash128(w[0], w[1], w[2], w[3]);
        return true;
    }

    public override string ToString() => $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}";

    public bool Equals(Hash128 other) => U0 == other.U0 && U1 == other.U1 && U2 == other.U2 && U3 == other.U3;

    public override bool Equals(object? obj) => obj is Hash128 h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(U0, U1, U2, U3);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
