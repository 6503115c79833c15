/*
 * Runs the content builder on the repository's content folder and keeps the result in a temp
 * folder until Dispose. The signing key is created for each instance and lives only during the
 * build. The source is located by climbing from the test binaries.
 */
using System.Security.Cryptography;
using ContentBuilder;

namespace Shell.Tests;

/// <summary>The repository's sample content, built into a temp folder for one storage host and key pair.</summary>
public sealed class BuiltContent : IDisposable
{
    private readonly TempDir _dir = new();

    public BuiltContent(string host, string secretId, string secretKey)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.Program.Build(Path.Combine(RepositoryRoot, "content"), _dir.Path, "1.0.0.1.1", key, null, "Android",
            VcmDLL.encryptFile, new StorageAccess(host, secretId, secretKey));
    }

    public string Folder => _dir.Path;

    /// <summary>Copies the repository's content/ to <paramref name="to"/>, for a test that edits it.</summary>
    public static void CopySource(string to)
    {
        string from = Path.Combine(RepositoryRoot, "content");
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            // File.Copy does not create folders, so lua/game/greeting.lua needs lua/game first. It
            // does not overwrite either: a file already at the target makes the copy throw.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public static string RepositoryRoot
    {
        get
        {
            // Both markers must be in the same folder, so a content folder in the build output
            // alone does not end the climb.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Shell.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content"))) return d.FullName;
            throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
        }
    }

    public void Dispose() => _dir.Dispose();
}
