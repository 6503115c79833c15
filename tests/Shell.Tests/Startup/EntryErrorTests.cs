/*
 * Breaks one script in a copy of the sample content, builds it and runs the game on it without a
 * window. The run must end with 1, and a few more frames must then bring up the error box. The
 * test compares three places: the box, GameMain's EntryError and the log, of which only the log
 * may carry the traceback.
 */
using System.Security.Cryptography;
using Game;
using Platform;

namespace Shell.Tests;

/// <summary>A desktop start whose entry script cannot load or whose "Main" raises: the start-up box shows the error, a headless run ends with 1.</summary>
public class EntryErrorTests : StartupTestBase, IClassFixture<SignedStorage>
{
    private readonly SignedStorage _storage;
    private readonly TempDir _work = new();
    private GameHost? _host;

    public EntryErrorTests(SignedStorage storage) => _storage = storage;

    /// <summary>
    /// The first case is a syntax error, so the module fails to load. In the second the script
    /// loads, but the appended Main replaces the earlier one and raises when called.
    /// </summary>
    [Theory]
    [InlineData("lua/game/gallery.lua", "\nlocal = 1\n", "game/gallery:")]
    [InlineData("lua/LuaStarter.lua", "\nfunction Main() error(\"no way into the game\") end\n", "no way into the game")]
    public void TheFirstErrorLineShowsInTheBoxTheTracebackIsLoggedAndAHeadlessRunEndsWith1(string script, string appended, string shown)
    {
        string src = _work["src"];
        BuiltContent.CopySource(src);
        File.AppendAllText(Path.Combine(src, script), appended);
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            ContentBuilder.Program.Build(src, _work["out"], "1.0.0.1.1", key, null, "Android", VcmDLL.encryptFile,
                new ContentBuilder.StorageAccess(_storage.Server.Host, SignedStorage.Id, SignedStorage.Key));

        // The frame count bounds the run, since the token passed to Run never cancels.
        _host = new GameHost(new GameOptions { Headless = true, Content = _work["out"], DataRoot = Dir.Path, Frames = 3000 });
        _host.Boot();
        Assert.Equal(1, _host.Run(CancellationToken.None));

        // In a window the box is there a few frames later; a headless run has ended by then.
        for (int i = 0; i < 30 && Engine.FindComponents<UIErrorMsgBox>().Count == 0; i++) _host.Frame(1f / 60);
        UIErrorMsgBox box = Assert.Single(Engine.FindComponents<UIErrorMsgBox>());
        string text = box.prompTxt!.Content;
        string? error = GameMain.Instance!.EntryError;
        // On a mismatch the logged exceptions become the failure message, which shows what went
        // wrong instead.
        Assert.True(error!.Contains(shown), string.Join("\n", Logged.Where(l => l.Kind == LogKind.Exception).Select(l => l.Message)));
        // EntryError is a single line, so the box can contain it whole without showing the
        // traceback.
        Assert.DoesNotContain('\n', error!);
        Assert.Contains(error!, text);
        Assert.DoesNotContain("stack traceback", text);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains(shown) && l.Message.Contains("stack traceback"));
        Assert.Equal(GameMain.Step.None, GameMain.Instance.currStep);
    }

    public override void Dispose()
    {
        _host?.Dispose();
        _work.Dispose();
        base.Dispose();
    }
}
