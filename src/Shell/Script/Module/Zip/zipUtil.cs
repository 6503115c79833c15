/// <summary>The zip and gzip facade the rest of the shell calls.</summary>
public class zipUtil
{
    public zipUtil() { }

    /// <summary>A file is packed alone; anything else is packed as a folder (that result is dropped).</summary>
    public static void CompressZip(string filePath, string zipPath)
    {
        if (File.Exists(filePath)) ZipHelper.CompressFile(filePath, zipPath, 9);
        else ZipHelper.CompressFolder(filePath, zipPath, 9, null);
    }

    /// <summary>1 when the archive was unpacked, 0 on any failure (unpack tasks run on worker threads and log nothing here).</summary>
    public static int DeCompressZip(string zipPath, string outputFolder)
    {
        try
        {
            ZipHelper.ExtractZipFile(zipPath, outputFolder);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public static byte[] CompressGzip(byte[] data) => GzipHelper.Compress(data);

    public static byte[] DeCompressGzip(byte[] compressedBytes) => GzipHelper.Decompress(compressedBytes);
}
