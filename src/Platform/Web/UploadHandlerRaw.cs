namespace Platform;

/// <summary>The raw body of a request.</summary>
public sealed class UploadHandlerRaw(byte[] data, string? contentType = null)
{
    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public string? ContentType { get; set; } = contentType;
}
