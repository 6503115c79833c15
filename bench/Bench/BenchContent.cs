namespace Bench;

/// <summary>The checkout the bench runs from, and the sample content the benches set up from it.</summary>
internal static class BenchContent
{
    /// <summary>The folder holding Shell.slnx, above the bench's own binaries.</summary>
    public static string Repo()
    {
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Shell.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("no repository above the bench");
        return repo;
    }

    /// <summary>Copies the sample's built-in "Origin" folder to root/builtin/Origin.</summary>
    public static void CopyBuiltinOrigin(string root)
    {
        string builtin = Path.Combine(root, "builtin", "Origin");
        Directory.CreateDirectory(builtin);
        foreach (string f in Directory.GetFiles(Path.Combine(Repo(), "content", "builtin", "Origin")))
            File.Copy(f, Path.Combine(builtin, Path.GetFileName(f)));
    }
}
