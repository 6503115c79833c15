/*
 * Runs the complete game on an emulated Android player, from boot through unpacking and the hot
 * update, against the local storage. Boot starts the host and RunUntil steps it until a condition
 * holds, such as the "Main" line in the log; the tests then compare requests, preferences, files
 * and log. The tests in a window take a picture with Shot and recognise parts of the interface by
 * colour through Near, IsFill and IsBar, so changing a colour in the content means changing the
 * numbers here.
 */
using ContentBuilder;
using Game;
using Platform;
using Platform.Net;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// The whole game as the emulated Android player on our content: a fresh install unpacks, takes the hot
/// update that the builder published to the storage stand-in, and reaches "Main" with the new scripts.
/// </summary>
public class HotUpdateGameTests(SignedStorage storage) : AndroidGameTestBase(storage)
{
    /// <summary>The files that the published lists place in the next version's folder: what the overlay changed.</summary>
    private List<string> ChangedFiles() =>
        Directory.GetFiles(Path.Combine(Storage.Root, Layout.Head("1.0.0.2.1.1").TrimStart('/')), "*", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(Storage.Root, f).Replace('\\', '/'))
            .Where(p => p.Contains("/Script/", StringComparison.Ordinal) || p.Contains("/Bundle/", StringComparison.Ordinal)).Order().ToList();

    /// <summary>
    /// Two starts on the same data folder: the first unpacks, updates and repeats its version
    /// check, and the second finds nothing left to do.
    /// </summary>
    [Fact]
    public void AFreshInstallUnpacksUpdatesAndReachesMainWithTheNewScriptsAndTheNextStartFetchesNothing()
    {
        Boot();
        RunUntil(() => Reached(MainLine));

        Assert.Equal("hello from the hot update", LuaMgr.Instance.lua!.DoString("return require('game.greeting').text")[0]);
        Assert.Equal("1.0.0.2.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
        Assert.False(Directory.Exists(V("Update")));
        Assert.False(File.Exists(V("downedlist")));
        string[] requests = [Layout.LoginUrl, Layout.ConfigPath, Layout.VersionPaths.Older];
        string head = Layout.Head("1.0.0.2.1.1");
        List<string> fetched = Fetched();
        Assert.Equal(requests, fetched.Take(3));
        Assert.Equal([head + "UpdateFile_Res.zip", head + "UpdateFile_Script.zip"], fetched.Skip(3).Take(2));
        // The requests are three checks, two list archives, the changed files, and three checks
        // again, so 3 + 2 + 3 = 8 are not files. With 12 requests, five are skipped and the next
        // four are the files.
        List<string> files = fetched.Skip(5).Take(fetched.Count - 8).ToList();
        // Both sides are sorted, so the order of the downloads is left free.
        Assert.Equal(ChangedFiles(), files.Order());
        Assert.Contains(head + "Script/game/greeting.lua", files);
        Assert.DoesNotContain(files, f => f.EndsWith("luastarter.lua", StringComparison.Ordinal));
        // The same three requests close the run, because the version is checked once more after
        // the update.
        Assert.Equal(requests, fetched.TakeLast(3));
        string[] order = ["InitGame Finish", "UpdateGame Start", "Start CheckLocalFile", "Delete", "ReadyFinish", "Update Finish", MainLine];
        // Distinct keeps the first occurrence of a message, so repeats do no harm and only the
        // order of first appearance counts.
        Assert.Equal(order, LoggedCopy().Select(l => l.Message).Where(order.Contains).Distinct());

        // The next start: no unpack, the three requests only.
        Storage.Server.Reset();
        Boot();
        // The log still holds the first start's line, so the wait is for the second one.
        RunUntil(() => Reached(MainLine, 2));
        Assert.Contains(LoggedCopy(), l => l.Message == "Skip InitGame");
        Assert.Equal(requests, Fetched());
    }

    // ---- in the window ---------------------------------------------------------------------------

    private Texture2D Shot()
    {
        string path = Dir["shot.png"];
        Assert.True(Host!.Capture(path));
        // The 1 x 1 size is only a start; LoadImage takes over the size of the picture.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        return shot;
    }

    private static bool Near(Color32 a, int r, int g, int b, int tolerance = Pixels.Tolerance) =>
        Pixels.Near(a, new Color32((byte)r, (byte)g, (byte)b, 255), tolerance);

    [Fact]
    public void AfterMainThePanelShowsTheUpdatedColour()
    {
        Boot(window: true);
        RunUntil(() => Reached(MainLine));
        Texture2D shot = Shot();
        // Half the height is the same row whether rows count from the top or the bottom.
        Color32 panel = shot.GetPixel32(40, shot.Height / 2);
        Assert.True(Near(panel, 32, 160, 64), $"pixel (40, {shot.Height / 2}) is {panel}");
    }

    [Fact]
    public void ASlowDownloadShowsTheBarPartlyFilled()
    {
        // Slows the answers under the update folder so that a frame can be caught while the bar is
        // partly filled.
        Storage.Server.Faults.SlowBodyUnder(Layout.Dir + "/update/", 16, TimeSpan.FromMilliseconds(40));
        Boot(window: true);
        // Well into the downloads: the bar stands between its start and the three quarters that downloads fill.
        RunUntil(() => Engine.FindComponents<UpdateGame>().FirstOrDefault() is { fileDownIndex: >= 1, ui.sliderImage.Value: > 0.1f and < 0.7f }
            && Storage.Server.Requests.Count(r => r.Path.Contains("/Script/", StringComparison.Ordinal)) > 0);
        // Finds the row with the most bar pixels, so the test does not depend on where the window
        // places the bar.
        Texture2D shot = Shot();
        int w = shot.Width, best = 0, bestRow = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            int n = 0;
            for (int x = 0; x < w; x++) if (IsBar(shot.GetPixel32(x, y))) n++;
            if (n > best) (best, bestRow) = (n, y);
        }
        // For a width of 1280 the limit is 256, well under the roughly 360 expected, yet enough to
        // rule out stray pixels of a similar colour.
        Assert.True(best > w / 5, $"no bar row: best {best} pixels");      // the window's bar spans about 360 of 1280 pixels
        // Counted on the row found above, so the quotient is the filled share of the bar: 90 of
        // 360 pixels would give 0.25.
        int fill = 0;
        for (int x = 0; x < w; x++) if (IsFill(shot.GetPixel32(x, bestRow))) fill++;
        Assert.InRange(fill / (float)best, 0.05f, 0.8f);
        Storage.Server.Faults.Clear();
    }

    private static bool IsFill(Color32 c) => Near(c, 64, 191, 89, 16);

    /// <summary>
    /// Covers the filled part and the dark remainder, so the count gives the bar's whole width at
    /// any progress.
    /// </summary>
    private static bool IsBar(Color32 c) => IsFill(c) || Near(c, 38, 38, 51, 12);

    [Fact]
    public void OnCarrierDataTheQuestionBoxShowsAndCancelQuits()
    {
        Boot(window: true, network: NetworkReachability.ReachableViaCarrierDataNetwork);
        RunUntil(() => Engine.FindComponents<UIErrorMsgBox>().Any());
        UIErrorMsgBox box = Engine.FindComponents<UIErrorMsgBox>().Single();
        Texture2D shot = Shot();
        // Counts pixels near the two button colours over the whole picture; more than 500 of each
        // shows that both buttons are really drawn, wherever they stand.
        int ok = 0, cancel = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                if (Near(c, 64, 128, 77, 14)) ok++;
                if (Near(c, 140, 64, 64, 14)) cancel++;
            }
        Assert.True(ok > 500 && cancel > 500, $"OK shows {ok} pixels, Cancel {cancel}");
        // Checked before the click: no script may be fetched while the question is open.
        Assert.DoesNotContain(Fetched(), p => p.Contains("/Script/", StringComparison.Ordinal));
        box.Click(ok: false);
        Assert.True(Engine.QuitRequested);
        // Cancelling leaves the code of the unpacked version stored, so the update is still due at
        // the next start.
        Assert.Equal("1.0.0.1.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
    }
}
