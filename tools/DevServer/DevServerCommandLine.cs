/*
 * Turns the server's command-line arguments into one layered configuration. The options are
 * declared once, parsed, and then placed on top of appsettings.json and the environment variables.
 * The caller must look at the returned exit code first: only when it is null is there a
 * configuration, whose "Storage" section is then bound to StorageServerOptions.
 */
using System.CommandLine;
using CommandLines;

namespace DevServer;

/// <summary>The storage server's command line: its settings, each as "--Storage:Key=value", above appsettings.json and the variables.</summary>
public static class DevServerCommandLine
{
    /// <summary>The exit code to end with (help, or a bad setting), or null with the settings in <paramref name="config"/>.</summary>
    public static int? Read(IReadOnlyList<string> args, out IConfiguration? config, TextWriter? output = null, TextWriter? error = null)
    {
        config = null;
        // The values stay text here and become numbers or booleans only when the section is bound.
        // Except for LogUploadPath, which reads the shared constant, the defaults named here are
        // help text: the effective ones are set in StorageServerOptions, so change both together.
        Option<string>[] settings = ProgramOptions.Settings("Storage",
            new("Root", "DIR", "the folder served as the bucket; created when missing (default storage)"),
            new("Port", "N", "the port on 127.0.0.1; 0 picks a free one (default 0)"),
            new("SecretId", "ID", "the key pair's id every request is signed with (better from DEVSERVER_Storage__SecretId)"),
            new("SecretKey", "KEY", "the key pair's secret (better from DEVSERVER_Storage__SecretKey: a command line is seen by others)"),
            new("RequireSignature", "true|false", "whether every request must carry a valid signature (default true)"),
            new("Https", "true|false", "speaks HTTPS under a certificate authority made for this run (default false)"),
            new("TrustRootFile", "FILE", "where that authority's certificate (PEM, no key) is written for the clients"),
            new("LogUploadPath", "PATH", $"the unsigned log-collection endpoint (default {StorageServerOptions.DefaultLogUploadPath}); logs land in ROOT/collected/"),
            new("PublicUnder", "PATH", "GET and HEAD below this path need no signature (default: none)"),
            new("MaxLogBytes", "N", "the largest log the endpoint takes, decompressed (default 64 MiB)"),
            new("SlowUnder", "PATH", "paths that start with this are sent slowly (default: none)"),
            new("SlowChunk", "N", "bytes sent at a time on a slow path (default 4096)"),
            new("SlowPauseMs", "N", "milliseconds between the chunks of a slow path (default 50)"));
        Command root = ProgramOptions.Root("DevServer",
            "Serves a folder as object storage on 127.0.0.1, signed like the real storage. Settings come from appsettings.json, "
            + "then DEVSERVER_Storage__Key variables, then these options (also written --Storage:Key value).", settings);
        int? exit = ProgramOptions.Parse(root, args, out var result, output, error);
        if (exit != null) return exit;
        // Later sources win, so the order sets the precedence. The variable prefix is stripped and
        // "__" becomes ":", so DEVSERVER_Storage__Port=8080 sets Storage:Port, which
        // --Storage:Port=9000 then overrides. The JSON file is looked for beside the program, not
        // in the working directory, and may be absent.
        config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("DEVSERVER_")
            .AddInMemoryCollection(ProgramOptions.Given(result, settings))
            .Build();
        return null;
    }
}
