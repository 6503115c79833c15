namespace Shell.Tests;

/// <summary>A fresh folder under the system's temp directory, removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        string file = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>Steps the engine until work on other threads has come back.</summary>
public static class Loop
{
    /// <summary>Steps frames until the condition holds; the deadline only guards against a hang.</summary>
    public static void Until(Func<bool> condition, float dt = 0.01f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the awaited work never came back");
            Platform.Engine.Step(dt);
            Thread.Yield();
        }
    }
}
