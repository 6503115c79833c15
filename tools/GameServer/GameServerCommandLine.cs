/*
 * Turns the arguments into either an exit code or a layered configuration. Program calls Read
 * first, ends at once on a non-null code, writes the descriptor set if a path comes back, and
 * otherwise binds the "Game" section to its options. Setting values stay text until that binding
 * converts them.
 */
using System.CommandLine;
using CommandLines;
using Microsoft.Extensions.Configuration;

namespace GameServer;

/// <summary>The game server's command line: "--write-descriptor", and its settings as "--Game:Key=value" above appsettings.json and the variables.</summary>
public static class GameServerCommandLine
{
    /// <summary>The exit code to end with (help, or a bad option), or null with the settings and the descriptor path, when asked.</summary>
    public static int? Read(IReadOnlyList<string> args, out IConfiguration? config, out string? descriptor, TextWriter? output = null, TextWriter? error = null)
    {
        config = null;
        descriptor = null;
        var write = ProgramOptions.Text("--write-descriptor", "PATH", "writes the descriptor set of login.proto (for the scripts' pb) and ends");
        // This array is used twice: the root command accepts these options, and Given later picks
        // their values out of the parse result.
        Option<string>[] settings = ProgramOptions.Settings("Game",
            new("Port", "N", "the port on 127.0.0.1; 0 picks a free one (default 0)"),
            new("FragmentSize", "N", "the piece size of the big-message echo, message 2 (default 1024)"),
            new("Answer", "true|false", "whether messages 1 to 3 are answered (default true)"),
            new("LoginKey", "KEY", "the key login signs are checked with (better from GAME_LOGIN_KEY: a command line is seen by others)"),
            new("RoleName", "NAME", "the role name a login's reply carries (default Traveller)"),
            new("KeepJournal", "true|false", "whether read frames are kept in the journal (default true)"));
        Command root = ProgramOptions.Root("GameServer",
            "The local game server on 127.0.0.1. Settings come from appsettings.json, then GAMESERVER_Game__Key variables, "
            + "then these options (also written --Game:Key value).", [write, .. settings]);
        int? exit = ProgramOptions.Parse(root, args, out ParseResult result, output, error);
        // Both out values are still null here, so a caller must test the code before using config.
        if (exit != null) return exit;
        descriptor = result.GetValue(write);
        // Later sources win: with GAMESERVER_Game__Port=7000 and --Game:Port=8000, Game:Port reads
        // 8000. The prefix is stripped and "__" becomes ":". The JSON file is looked for beside
        // the program, not in the working directory.
        config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("GAMESERVER_")
            .AddInMemoryCollection(ProgramOptions.Given(result, settings))
            .Build();
        return null;
    }
}
