using System.Text;

/// <summary>Gzip of text for the scripts and the error-log upload.</summary>
public class VCompress
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public VCompress() { }

    public static byte[] compress_gz(string content) => zipUtil.CompressGzip(s_utf8.GetBytes(content));

    /// <summary>Invalid UTF-8 sequences become replacement characters.</summary>
    public static string decompress_gz(byte[] bytes) => s_utf8.GetString(zipUtil.DeCompressGzip(bytes));
}
