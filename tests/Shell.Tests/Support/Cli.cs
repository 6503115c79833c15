using System.Diagnostics;

namespace Shell.Tests;

/// <summary>Runs a machine tool and returns its exit code and output.</summary>
public static class Cli
{
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, string? workDir = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir ?? Environment.CurrentDirectory,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {file}");
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>Runs a bash script with positional arguments ($1, $2, ...); fails the test on a non-zero exit.</summary>
    public static string Bash(string script, params string[] args)
    {
        var (code, output, err) = Run("bash", new[] { "-c", script, "bash" }.Concat(args));
        if (code != 0) throw new InvalidOperationException($"bash failed ({code}): {err}");
        return output;
    }
}
