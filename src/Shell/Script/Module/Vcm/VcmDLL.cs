using System.Reflection;
using System.Runtime.InteropServices;

/// <summary>
/// Binding of the native cipher library "vcm", which deciphers the packaged configuration and the
/// script files with the key of this build.
/// </summary>
public static unsafe class VcmDLL
{
    public const string DLL = "vcm";
    private const int KeyLength = 73;
    private static readonly object s_bindLock = new();
    private static IntPtr s_library;

    /// <summary>The build's cipher key, taken from the assembly once; never logged or exposed.</summary>
    internal static byte[] key = ReadBuildKey();

    // Bound by name on first use; internal so that tests can watch the calls into the real library.
    internal static delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*> s_encrypt;
    internal static delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*> s_decrypt;
    internal static delegate* unmanaged[Cdecl]<byte*, int, int, void> s_free;

    public static byte[] decryptFile(byte[] bytes) => Run(bytes, decipher: true);

    public static byte[] encryptFile(byte[] bytes) => Run(bytes, decipher: false);

    /// <summary>Scrambles the array in place with a one-byte value and returns it.</summary>
    public static byte[] XorEncryptSimle(byte[] data, byte key)
    {
        ArgumentNullException.ThrowIfNull(data);
        for (int i = 0; i < data.Length; i++) data[i] ^= key;
        return data;
    }

    private static byte[] Run(byte[] bytes, bool decipher)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int preSize = bytes.Length;
        int size = preSize;
        if (preSize == 0) return bytes;
        Bind();
        byte[] k = key;
        if (k.Length != KeyLength) throw new InvalidOperationException("vcm: this build carries no cipher key");

        byte* output;
        fixed (byte* input = bytes)
        fixed (byte* keyBytes = k)
        {
            output = decipher ? s_decrypt(input, &size, keyBytes, KeyLength) : s_encrypt(input, &size, keyBytes, KeyLength);
        }
        if (output == null)
            throw new ArgumentException(decipher
                ? "vcm: the data could not be deciphered (damaged, or enciphered with another key)"
                : "vcm: the data could not be enciphered", nameof(bytes));

        var result = new byte[size];
        new ReadOnlySpan<byte>(output, size).CopyTo(result);
        s_free(output, preSize, size);
        return result;
    }

    private static volatile bool s_bound;

    internal static void Bind()
    {
        if (s_bound) return;
        lock (s_bindLock)
        {
            if (s_bound) return;
            // Only the copy shipped with the application is used, never one found on the search path.
            string path = Path.Combine(AppContext.BaseDirectory, LibraryFileName());
            if (s_library == IntPtr.Zero) s_library = NativeLibrary.Load(path);
            s_encrypt = (delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*>)NativeLibrary.GetExport(s_library, "Encrypt_v");
            s_decrypt = (delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*>)NativeLibrary.GetExport(s_library, "Decrypt_v");
            s_free = (delegate* unmanaged[Cdecl]<byte*, int, int, void>)NativeLibrary.GetExport(s_library, "Free_v");
            s_bound = true; // published last: a reader that sees it sees all three entry points
        }
    }

    private static string LibraryFileName() =>
        OperatingSystem.IsWindows() ? DLL + ".dll" : OperatingSystem.IsMacOS() ? "lib" + DLL + ".dylib" : "lib" + DLL + ".so";

    private static byte[] ReadBuildKey()
    {
        using Stream? s = typeof(VcmDLL).Assembly.GetManifestResourceStream("vcm.key");
        if (s == null) return [];
        var buffer = new byte[KeyLength];
        int n = s.ReadAtLeast(buffer, KeyLength, throwOnEndOfStream: false);
        return n == KeyLength && s.ReadByte() < 0 ? buffer : [];
    }
}
