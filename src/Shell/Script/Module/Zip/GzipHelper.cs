using ICSharpCode.SharpZipLib.GZip;

/// <summary>Single-member gzip of byte arrays; failures are thrown.</summary>
public static class GzipHelper
{
    private const int BufferSize = 4096;

    public static byte[] Compress(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        using var output = new MemoryStream();
        using (var gzip = new GZipOutputStream(output) { IsStreamOwner = false })
        {
            gzip.Write(inputBytes, 0, inputBytes.Length);
        }
        return output.ToArray();
    }

    /// <summary>Throws on data that is not gzip (no bytes at all included) and on a damaged or truncated member.</summary>
    public static byte[] Decompress(byte[] compressedBytes)
    {
        ArgumentNullException.ThrowIfNull(compressedBytes);
        if (compressedBytes.Length == 0) throw new GZipException("no gzip data: the input is empty");
        using var gzip = new GZipInputStream(new MemoryStream(compressedBytes));
        using var output = new MemoryStream();
        byte[] buffer = new byte[BufferSize];
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        return output.ToArray();
    }
}
