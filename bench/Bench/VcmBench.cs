/*
 * Compares two native builds of the cipher on one sealed buffer. The setup seals the data through
 * VcmDLL, extracts and compiles the former source in a temporary folder, loads the result and
 * checks that both builds return the same bytes before anything is timed. It therefore needs git,
 * sh and cc on the machine and a repository that holds the commit.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Deciphering a 1 MB file with the shipped cipher library, beside the library as it was before it moved
/// onto libsodium (its self-contained source, taken from the history and compiled with the same flags).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public unsafe class VcmDecipherBench
{
    // the last commit with the self-contained cipher
    private const string FormerCommit = "29a2c47";
    private byte[] _sealed = null!;
    private string _dir = null!;
    private IntPtr _former;
    /// <summary>
    /// Both pointers lead into the loaded library and are valid only until Cleanup frees it.
    /// </summary>
    private delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*> _formerDecrypt;
    private delegate* unmanaged[Cdecl]<byte*, int, int, void> _formerFree;

    [GlobalSetup]
    public void Setup()
    {
        VcmDLL.Bind();
        // Makes 1,048,576 bytes of plain data in a pattern that repeats every 256 bytes; as 131 is
        // odd, each byte value occurs once per repeat.
        _sealed = VcmDLL.encryptFile(Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 131 + 7)).ToArray());
        _dir = Directory.CreateTempSubdirectory("vcmbench").FullName;
        string source = Path.Combine(_dir, "vcm.c"), library = Path.Combine(_dir, "libvcm-former.so");
        Run("sh", ["-c", $"git -C \"{BenchContent.Repo()}\" show {FormerCommit}:native/vcm/vcm.c > \"{source}\""]);
        Run("cc", ["-O2", "-std=c11", "-fPIC", "-shared", "-fvisibility=hidden", "-o", library, source]);
        _former = NativeLibrary.Load(library);
        _formerDecrypt = (delegate* unmanaged[Cdecl]<byte*, int*, byte*, int, byte*>)NativeLibrary.GetExport(_former, "Decrypt_v");
        _formerFree = (delegate* unmanaged[Cdecl]<byte*, int, int, void>)NativeLibrary.GetExport(_former, "Free_v");
        if (!Former().AsSpan().SequenceEqual(Shipped())) throw new InvalidOperationException("the two builds disagree");
    }

    private static void Run(string file, string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(file, args))!;
        p.WaitForExit();
        // Stops the setup at the step that failed. The shell creates vcm.c even when git fails, so
        // without this check the compiler would be given an empty source.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed");
    }

    [Benchmark(Baseline = true)]
    public byte[] Former()
    {
        // Goes in as the sealed length and comes back as the length of the deciphered data, which
        // sizes the copy below.
        int size = _sealed.Length;
        byte* output;
        fixed (byte* input = _sealed)
        fixed (byte* key = VcmDLL.key)
            output = _formerDecrypt(input, &size, key, VcmDLL.key.Length);
        if (output == null) throw new InvalidOperationException("the former build refused the file");
        var result = new ReadOnlySpan<byte>(output, size).ToArray();
        // The output is native memory that the garbage collector does not manage, so it is
        // released here once copied. The copy and the release are part of the baseline's time.
        _formerFree(output, _sealed.Length, size);
        return result;
    }

    [Benchmark]
    public byte[] Shipped() => VcmDLL.decryptFile(_sealed);

    [GlobalCleanup]
    public void Cleanup()
    {
        NativeLibrary.Free(_former);
        Directory.Delete(_dir, true);
    }
}
