namespace Platform.Packages;

/// <summary>A raw file opened from a package.</summary>
public sealed class RawFileHandle : PackageHandle
{
    private byte[]? _bytes;

    internal RawFileHandle() { }

    internal void SetBytes(byte[] bytes) => _bytes = bytes;

    /// <summary>The file's bytes; null when the handle is not valid.</summary>
    public byte[]? GetRawFileData() => IsValid ? _bytes : null;

    /// <summary>The file as UTF-8 text; null when the handle is not valid.</summary>
    public string? GetRawFileText()
    {
        byte[]? b = GetRawFileData();
        return b == null ? null : new TextAsset(b).Text;
    }

    protected override void Dropped() => _bytes = null;
}
