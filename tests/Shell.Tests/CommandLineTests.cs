/*
 * Checks what the command lines accept, refuse and print. The parsers and the content builder run
 * in-process with string writers for their output, mostly through Read, which turns a program name
 * into an exit code; the ./run script is started through bash by Run. Builder tests work in a
 * temporary directory of their own, while the ./run tests use the real checkout and, in one case,
 * its lock file. Throughout, 0 means done or accepted and 2 means the arguments were refused.
 */
using System.Diagnostics;
using AccountService;
using DevServer;
using Game;
using GameServer;

namespace Shell.Tests;

/// <summary>The command lines of the program, the content builder, the local servers and ./run: help, and refusals that name what is wrong.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Brings five entry points to one exit code. The parsers return null when the program should
    /// go on, read here as 0, and otherwise the code to end with. The content builder is the
    /// exception: Run does the whole job, not just the parsing.
    /// </summary>
    private static int Read(string program, string[] args, TextWriter output, TextWriter error) => program switch
    {
        "Game" => GameOptions.Parse(args, out _, output, error) ?? 0,
        "ContentBuilder" => ContentBuilder.Program.Run(args, output, error),
        "DevServer" => DevServerCommandLine.Read(args, out _, output, error) ?? 0,
        "GameServer" => GameServerCommandLine.Read(args, out _, out _, output, error) ?? 0,
        "AccountService" => AccountServiceCommandLine.Read(args, out _, output, error) ?? 0,
        _ => throw new ArgumentException(program),
    };

    /// <summary>
    /// The options are listed by hand, so a new option is covered once it is added to its program's
    /// row.
    /// </summary>
    [Theory]
    [InlineData("Game", "--headless --frames --player --content --fresh --screenshot --network --probe-hosts --url-head --trust-root")]
    [InlineData("ContentBuilder", "--src --out --version --key --previous --platform --res-host --storage-keys --pack-size --publish --next-version --next-resver2 --road --upload-url --game-server")]
    [InlineData("DevServer", "--Storage:Root --Storage:Port --Storage:SecretId --Storage:SecretKey --Storage:RequireSignature --Storage:Https --Storage:TrustRootFile --Storage:LogUploadPath --Storage:PublicUnder --Storage:MaxLogBytes --Storage:SlowUnder --Storage:SlowChunk --Storage:SlowPauseMs")]
    [InlineData("GameServer", "--write-descriptor --Game:Port --Game:FragmentSize --Game:Answer --Game:LoginKey --Game:RoleName --Game:KeepJournal")]
    [InlineData("AccountService", "--load-test --url --Account:Port --Account:KeyId --Account:SigningKey --Account:Password")]
    public void HelpListsEveryOptionWithItsMeaningAndEndsWith0(string program, string options)
    {
        var output = new StringWriter();
        Assert.Equal(0, Read(program, ["--help"], output, new StringWriter()));
        string[] lines = output.ToString().Split('\n');
        Assert.Contains(lines, l => l.Contains("Usage:") || l.TrimStart().StartsWith(program + " [options]", StringComparison.Ordinal));
        foreach (string option in options.Split(' '))
        {
            // The space after the name keeps a longer option from standing in for a shorter one: a
            // line for --url-head does not count as help for --url.
            string? line = lines.FirstOrDefault(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            Assert.True(line != null, $"{program} --help lacks {option}");
            // The line must exceed the name by more than 12 characters, so a bare name or one with
            // a short value placeholder fails. For --key, 5 characters long, the trimmed line
            // needs at least 18.
            Assert.True(line.Trim().Length > option.Length + 12, $"{program} --help gives {option} no meaning: {line}");
        }
    }

    /// <summary>
    /// Arguments are joined by | and split before the call, so --frames|x is two arguments and
    /// --Storage:Port=abc is one. The --game-server rows cover a missing port, a URL, and 0 and
    /// 65536, the ports just outside 1 to 65535; the last of them is well formed but lacks the
    /// --publish it depends on.
    /// </summary>
    [Theory]
    [InlineData("Game", "--frames|x", "--frames")]
    [InlineData("Game", "--bogus", "--bogus")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|abc", "--version")]
    [InlineData("ContentBuilder", "--publish|root|--next-version|1.0.0.2.1", "--src")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--next-version|1.0.0.2.1", "--publish")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--road|boat", "--road")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--game-server|127.0.0.1", "--game-server")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--game-server|127.0.0.1:0", "--game-server")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--game-server|127.0.0.1:65536", "--game-server")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--game-server|http://127.0.0.1:7100", "--game-server")]
    [InlineData("ContentBuilder", "--src|.|--out|o|--version|1.0.0.1.1|--game-server|127.0.0.1:7100", "go with --publish")]
    [InlineData("DevServer", "--Storage:Port=abc", "--Storage:Port")]
    [InlineData("DevServer", "--Storage:Nope=1", "--Storage:Nope")]
    [InlineData("DevServer", "--Storage:Port", "--Storage:Port")]
    [InlineData("GameServer", "--Game:Answer=maybe", "--Game:Answer")]
    [InlineData("GameServer", "--write-descriptor", "--write-descriptor")]
    [InlineData("AccountService", "--load-test|0", "--load-test")]
    [InlineData("AccountService", "--url|http://127.0.0.1:1", "--url")]
    public void ABadOrMissingValueIsNamedAndEndsWith2(string program, string args, string named)
    {
        var error = new StringWriter();
        Assert.Equal(2, Read(program, args.Split('|'), new StringWriter(), error));
        Assert.Contains(named, error.ToString());
        // The match is case-sensitive: a refusal prints a lower-case usage line with the program's
        // name, besides naming the culprit.
        Assert.Contains($"usage: {program}", error.ToString());
    }

    [Fact]
    public void ServerSettingsKeepTheConfigurationForms()
    {
        // Null says the settings were accepted and the program should go on. A value may follow =
        // or stand as the next argument, and both forms may be mixed in one call.
        Assert.Null(DevServerCommandLine.Read(["--Storage:Port=0", "--Storage:Root", "/srv/x", "--Storage:RequireSignature=false"], out var config,
            TextWriter.Null, TextWriter.Null));
        // Values stay the text that was typed; reading them as numbers or booleans is left to
        // whoever uses the configuration.
        Assert.Equal(("0", "/srv/x", "false"), (config!["Storage:Port"], config["Storage:Root"], config["Storage:RequireSignature"]));
        Assert.Null(GameServerCommandLine.Read(["--Game:Port=0"], out var game, out string? descriptor, TextWriter.Null, TextWriter.Null));
        // Without --write-descriptor the path comes back null, which tells a normal start from a
        // request to write the descriptor.
        Assert.Equal(("0", null), (game!["Game:Port"], descriptor));
    }

    // ---- the content builder's refusals --------------------------------------------------------------

    [Theory]
    [InlineData("lua/game/a.lua", "return 1\nlocal = 2\n", "1.0.0.1.1", 1, "lua/game/a.lua:2:")]
    [InlineData("update/lua/game/b.lua", "x = (", "1.0.0.1.1", 1, "update/lua/game/b.lua:1:")]
    [InlineData("builtin/Lua/c.lua", "end", "1.0.0.1.1", 1, "builtin/Lua/c.lua:1:")]
    [InlineData("lua/game/a.lua", "return 1", "abc", 2, "--version")]
    [InlineData("lua/game/a.lua", "return 1", "1.0.x", 2, "--version")]
    [InlineData(null, null, "1.0.0.1.1", 2, "holds no files")]
    public void TheContentBuilderRefusesBeforeItWritesAnything(string? file, string? text, string version, int exitCode, string named)
    {
        using var dir = new TempDir();
        // Created even for the row without a file, so that the builder meets an empty source
        // directory there and not a missing one.
        Directory.CreateDirectory(dir["src"]);
        if (file != null) dir.Write("src/" + file, text!);
        // A bad script outside lua/ gets a valid one under lua/ beside it, so the refusal can be
        // pinned on the named file.
        if (file != null && !file.StartsWith("lua/", StringComparison.Ordinal)) dir.Write("src/lua/ok.lua", "return 0");
        var output = new StringWriter();
        var error = new StringWriter();

        // A script that does not parse ends with 1 and is named with its line, as in
        // lua/game/a.lua:2: for the faulty second line; bad arguments and an empty source end with
        // 2.
        Assert.Equal(exitCode, ContentBuilder.Program.Run(["--src", dir["src"], "--out", dir["out"], "--version", version, "--key", dir["sign.pem"]], output, error));
        Assert.Contains(named, error.ToString());
        // The output directory was not made beforehand, so its absence shows that the builder
        // stopped before creating it.
        Assert.False(Directory.Exists(dir["out"]));
        Assert.Equal(string.Empty, output.ToString());
    }

    [Fact]
    public void TheContentBuilderEndsWithOneSummaryLine()
    {
        using var dir = new TempDir();
        dir.Write("src/lua/LuaStarter.lua", "function Main() end");
        dir.Write("src/lua/game/a.lua", "return 1");
        var output = new StringWriter();

        Assert.Equal(0, ContentBuilder.Program.Run(["--src", dir["src"], "--out", dir["out"], "--version", "1.0.0.1.1", "--key", dir["sign.pem"]], output, TextWriter.Null));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        // Size and count are taken from the disk after the build, so the summary must match what
        // was really written, whatever number of files the builder makes.
        long bytes = new DirectoryInfo(dir["out"]).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        int files = Directory.GetFiles(dir["out"], "*", SearchOption.AllDirectories).Length;
        Assert.StartsWith($"built {files} files, {bytes} bytes into {dir["out"]}, packs 1.0.0.1.1", line);
    }

    [Fact]
    public void TheContentBuilderAnnouncesTheGameServerInTheVersionAnswerOfBothRoads()
    {
        using var dir = new TempDir();
        // The repository's own config.json is used, so this test also depends on the content tree
        // of the checkout.
        dir.Write("src/builtin/Origin/config.json", File.ReadAllText(Path.Combine(BuiltContent.RepositoryRoot, "content", "builtin", "Origin", "config.json")));
        dir.Write("src/lua/LuaStarter.lua", "function Main() end");
        dir.Write("keys", $"secretId={SignedStorage.Id}\nsecretKey={SignedStorage.Key}\n");
        var error = new StringWriter();

        // Compared inside Assert.True rather than Assert.Equal so that a failure shows the
        // builder's error text instead of two numbers.
        Assert.True(0 == ContentBuilder.Program.Run(["--src", dir["src"], "--out", dir["out"], "--version", "1.0.0.1.1", "--key", dir["sign.pem"],
            "--res-host", "127.0.0.1:9", "--storage-keys", dir["keys"], "--publish", dir["storage"], "--next-version", "1.0.0.2.1",
            "--game-server", "127.0.0.1:7150"], TextWriter.Null, error), error.ToString());
        // One publish must write both answers, and they must agree on the server.
        foreach (string answer in new[] { "dev/res/channel1/Android/version.json", "dev/res/channel1_new/Android/version.json" })
        {
            var json = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dir["storage/" + answer]))!;
            Assert.Equal("127.0.0.1:7150", (string?)json["server"]);
            // The announced version is the one from --next-version, not the 1.0.0.1.1 given as
            // --version.
            Assert.Equal("1.0.0.2.1", (string?)json["version"]);
        }
    }

    // ---- ./run --------------------------------------------------------------------------------------

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        // The script is named relative to the working directory, so the start works from wherever
        // the tests run.
        var start = new ProcessStartInfo("bash", ["run", .. args])
        {
            WorkingDirectory = BuiltContent.RepositoryRoot, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using Process p = Process.Start(start)!;
        // Both pipes are drained before the wait; a script that filled either one would otherwise
        // block and WaitForExit would not return.
        Task<string> output = p.StandardOutput.ReadToEndAsync(), error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void RunHelpListsItsOwnOptionsAndEveryOptionOfTheGame()
    {
        (int code, string help, _) = Run("--help");
        Assert.Equal(0, code);
        var game = new StringWriter();
        GameOptions.Parse(["--help"], out _, game, TextWriter.Null);
        // The option names come from the game's own help: trimmed lines that start with --, cut at
        // the first space. An option added to the game but not to the help of ./run therefore
        // fails below.
        string[] gameOptions = game.ToString().Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[0]).ToArray();
        // Guards the filter above: if the help layout changed and nothing matched, the loop would
        // check just --slow and --road. Adding or removing a game option means changing this
        // count.
        Assert.Equal(10, gameOptions.Length);
        foreach (string option in gameOptions.Append("--slow").Append("--road"))
            Assert.Contains(help.Split('\n'), l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// As above, | separates arguments. The empty standard output is the sign that the script
    /// refused before it reported any work.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--road|boat", "--road takes files or package")]
    [InlineData("--frames|0", "--frames takes a positive number")]
    [InlineData("--player", "--player takes a value")]
    [InlineData("--headless|--screenshot|shot.png", "--screenshot needs the window")]
    public void RunRefusesABadOptionBeforeItBuildsAnything(string args, string message)
    {
        (int code, string output, string error) = Run(args.Split('|'));
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Equal(string.Empty, output);
    }

    [Fact]
    public void ASecondRunInTheSameCheckoutSaysOneIsRunningAndEndsWith2()
    {
        // This must be the very path that ./run locks, or the second run would not notice the
        // holder.
        string lockFile = Path.Combine(BuiltContent.RepositoryRoot, "build", "run", "run.lock");
        // flock creates a missing lock file but not its directory.
        Directory.CreateDirectory(Path.GetDirectoryName(lockFile)!);
        // What a running ./run holds: the lock on its checkout's file.
        using Process holder = Process.Start(new ProcessStartInfo("flock", ["-n", lockFile, "sleep", "30"]))!;
        try
        {
            // The holder takes the lock some time after Process.Start returns, so the test polls,
            // with 250 pauses of 20 ms, or 5 seconds, at most.
            for (int i = 0; i < 250 && !Held(lockFile); i++) Thread.Sleep(20);
            Assert.True(Held(lockFile), "the lock could not be taken for the test");
            (int code, _, string error) = Run("--headless", "--frames", "1");
            Assert.Equal(2, code);
            Assert.Contains("another ./run is running in this checkout", error);
        }
        finally
        {
            // The sleep that flock started inherits the lock, so killing flock alone would leave
            // it held until the sleep ends and disturb later runs.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
    }

    /// <summary>
    /// Probes without waiting: with -n flock fails at once if the lock is taken. If it is free,
    /// flock runs true and lets go on exit, so a probe leaves nothing locked.
    /// </summary>
    private static bool Held(string lockFile)
    {
        using Process probe = Process.Start(new ProcessStartInfo("flock", ["-n", lockFile, "true"]))!;
        probe.WaitForExit();
        return probe.ExitCode != 0;
    }
}
