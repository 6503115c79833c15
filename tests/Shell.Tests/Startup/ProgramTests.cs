/*
 * Calls the game's Main in the test process and checks its exit codes and side effects. Bad
 * options give 2 with the usage text, a configuration that does not parse gives 1, and a normal
 * headless run gives 0. The constructor sends the log to a string writer, which the configuration
 * test reads after Main returns.
 */
using Platform;

namespace Shell.Tests;

public class ProgramTests : StartupTestBase
{
    private readonly StringWriter _console = new();

    public ProgramTests() => Log.Console = _console;

    /// <summary>
    /// The rows cover an unknown option, values out of range or of the wrong kind, missing values,
    /// a missing folder, and a screenshot asked for without a window.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--frames")]
    [InlineData("--player", "ios")]
    [InlineData("--network", "wifi")]
    [InlineData("--content", "/no/such/folder")]
    [InlineData("--screenshot")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    public void BadOptionsPrintTheUsageAndEndWith2(params string[] args)
    {
        // Console.Error belongs to the whole process, so it is put back even when the assertion
        // fails.
        TextWriter before = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Game.Program.Main(args));
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Contains("usage: Game", err.ToString());
    }

    [Theory]
    [InlineData("{\"channel\":", 1)]
    [InlineData("{\"channel\":0,\"version1\":1}", 0)]
    public void AConfigurationThatDoesNotParseEndsTheProgramWith1(string config, int exitCode)
    {
        PutScene("ReStart", "ReStartGame:ReStartGame");
        PutScene("StartMain", "GameMain:GameMain", "LoadManager:LoadManager", "SDKManager:SDKManager", "EngineGlobal:EngineGlobal");
        PutBuiltin("Origin/config.json", config);

        Assert.Equal(exitCode, Game.Program.Main(["--headless", "--frames", "12", "--content", Content.Path]));
        // Compares two truths, so the exception must be logged in the failing row and absent from
        // the good one.
        Assert.Equal(exitCode == 1, _console.ToString().Contains("JsonException"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreshEmptiesTheDataRootAndThePreferences(bool fresh)
    {
        PutScene("ReStart", "Nothing");
        string old = Path.Combine(Player.PersistentDataPath, "V", "Script", "old.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "-- from the last install");
        // The preferences file lies inside the data root and is saved before Main runs, so there
        // is something on disk to keep or to empty.
        Prefs.UseFile(Path.Combine(Player.PersistentDataPath, "prefs.json"));
        Prefs.SetInt(GameMain.AgreeUserProtocolKey, 1);
        Prefs.Save();

        string[] args = ["--headless", "--frames", "2", "--content", Content.Path];
        Assert.Equal(0, Game.Program.Main(fresh ? [.. args, "--fresh"] : args));

        Assert.Equal(!fresh, File.Exists(old));
        // A missing key reads as 0, so 0 means that the preference is gone.
        Assert.Equal(fresh ? 0 : 1, Prefs.GetInt(GameMain.AgreeUserProtocolKey));
    }
}
