/*
 * Covers the single downloaders (file and bundle) and the batch that groups them. Work runs in two
 * phases: a header fetch learns the size or finds that the local copy is current, then the
 * download task takes those still pending, weighted by size. Canned replies come from a
 * LoopbackHttpServer where exact lengths or status codes matter, otherwise from the fixture's
 * storage server. The last test ties this to the asset loader, whose manifest yields such a batch.
 */
using System.Reactive.Linq;
using ContentBuilder;
using Platform;
using Q;

namespace Shell.Tests;

public class DownloaderTests : BundleTestBase
{
    /// <summary>
    /// Reports on the calling thread. The framework's Progress class posts its callbacks, so values
    /// could arrive late or out of order.
    /// </summary>
    private sealed class Recorder(List<float> seen) : IProgress<float>
    {
        public void Report(float value) => seen.Add(value);
    }

    [Fact]
    public void A_304_head_marks_the_downloader_downloaded_and_the_batch_pending_count_drops()
    {
        using var server = new LoopbackHttpServer();
        // 304 answers the header fetch with "not modified", which means there is nothing to
        // download.
        server.Map("/f", new LoopbackHttpServer.Reply(304, Array.Empty<byte>()));
        var d = new FileDownloader(server.Url("/f"), Path.Combine(Root, "f.bin"));
        var events = new List<string>();
        d.HeadFetched += _ => events.Add("head");
        d.Downloaded += _ => events.Add("down");
        var batch = new BatchDownloader();
        batch.Add(d);
        // A null is ignored, as the count of 1 shows, so callers may add an optional downloader
        // without a check.
        batch.Add(null);
        Assert.Equal(1, batch.PendingCount);

        Assert.Null(Run(batch.FetchHeadTask().ToObservable()).Error);
        // The order matters to listeners: the header event comes first, then the downloaded event,
        // although no content was transferred.
        Assert.Equal(new[] { "head", "down" }, events);
        Assert.True(d.IsDownloaded);
        Assert.Equal(0, batch.PendingCount);
        Assert.Equal(1, batch.FetchedCount);
        Assert.Empty(batch.DownloadTask().All);
        // The header fetch was the one request; the 304 made a GET needless.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Download_weights_follow_the_fetched_sizes_and_unknown_sizes_weigh_the_average()
    {
        using var server = new LoopbackHttpServer();
        server.Map("/a", new LoopbackHttpServer.Reply(200, GeneratedLength: 100));
        server.Map("/b", new LoopbackHttpServer.Reply(200, GeneratedLength: 300));
        // The odd cases: /z has a known size of 0, and /n sends content without telling its
        // length. /c is never fetched, so it needs no reply.
        server.Map("/z", new LoopbackHttpServer.Reply(200, GeneratedLength: 0));
        server.Map("/n", new LoopbackHttpServer.Reply(200, GeneratedLength: 5, WithLength: false));
        FileDownloader Make(string path) => new(server.Url(path), Path.Combine(Root, path.Trim('/')));
        var batch = new BatchDownloader();
        FileDownloader a = Make("/a"), b = Make("/b"), c = Make("/c");
        batch.Add(a);
        batch.Add(b);
        batch.Add(c);
        // Without a single known size there is nothing to average, so the weights stay null.
        Assert.Equal(new float?[] { null, null, null }, batch.DownloadTask().All.Select(p => p.Weight));

        Run(a.FetchHead(null));
        Run(b.FetchHead(null));
        // c has no size yet and takes the average of the fetched ones: (100 + 300) / 2 = 200.
        Assert.Equal(new float?[] { 100, 300, 200 }, batch.DownloadTask().All.Select(p => p.Weight));
        Assert.Equal(400ul, batch.FetchedSize);
        Assert.Equal(400ul, batch.PendingSize);

        FileDownloader n = Make("/n"), z = Make("/z");
        batch.Add(n);
        batch.Add(z);
        Run(n.FetchHead(null));
        Run(z.FetchHead(null));
        Assert.Null(n.Size);
        float[] weights = batch.DownloadTask().All.Select(p => p.Weight!.Value).ToArray();
        // The four are a, b, n and z, whose headers were fetched, so n counts in the divisor
        // although its size is unknown; c and n weigh 100 each. z would weigh 0 but gets 1, so
        // that it still has a part in the progress.
        Assert.Equal(new[] { 100f, 300f, 100f, 100f, 1f }, weights); // average 400 / 4 for the unknown ones
    }

    [Fact]
    public void The_batch_download_progress_is_weighted_by_bytes()
    {
        var set = BundleWriter.WriteSet(new[]
        {
            Source("small", new[] { Text("s.txt", "s") }),
            Source("big", new[] { Text("b.txt", new string('x', 20000)) }),
        });
        WriteRemote(set);
        var batch = new BatchDownloader();
        var downloaders = set.Bundles.Select(b => new AssetBundleDownloader(Server.BaseUrl + "/b/" + b.FileName, b.Hash)).ToArray();
        foreach (var d in downloaders) batch.Add(d);
        Assert.Null(Run(batch.FetchHeadTask().ToObservable()).Error);
        Assert.Equal((ulong)set.Bundles.Sum(b => b.Bytes.Length), batch.FetchedSize);

        var seen = new List<float>();
        var atDone = new List<float>();
        // Notes the last reported progress at the moment each download finishes, which shows how
        // much the first one contributed.
        foreach (var d in downloaders) d.Downloaded += _ => atDone.Add(seen.Count > 0 ? seen[^1] : 0);
        // One at a time, so that "small" is done before "big" adds bytes; in parallel the first
        // noted value would mix both.
        var o = Run(batch.DownloadTask().ToObservable(new Recorder(seen), maxConcurrent: 1));
        Assert.Null(o.Error);
        float smallShare = (float)set.Bundles[0].Bytes.Length / set.Bundles.Sum(b => b.Bytes.Length);
        // Progress after the first file equals its share of all bytes. With equal weights it would
        // be 0.5.
        Assert.Equal(smallShare, atDone[0], 3);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(0, batch.PendingCount);
        Assert.Equal(0ul, batch.PendingSize);
        Assert.All(set.Bundles, b => Assert.True(VersionedBundleCache.IsVersionCached(b.FileName, b.Hash)));

        // Cached now: a fresh downloader completes its header fetch with no request and is left out of the downloads.
        int requests = Server.Requests.Count;
        var again = new AssetBundleDownloader(downloaders[1].Url, downloaders[1].Hash);
        var next = new BatchDownloader();
        next.Add(again);
        // A cached version still gives its one value, so code waiting for the header fetch goes on
        // as usual.
        Assert.Single(Run(again.FetchHead(null)).Values);
        Assert.True(again.IsDownloaded);
        Assert.Empty(next.DownloadTask().All);
        Assert.Equal(requests, Server.Requests.Count);
    }

    [Fact]
    public void A_file_download_replaces_the_saved_copy_in_one_move_and_a_failing_step_keeps_it()
    {
        Server.PutFile("/f/data.bin", "new content"u8.ToArray());
        // The server's ETag matters at the end of the test, where it is compared with the one held
        // for the saved copy.
        Server.Faults.AnswerHeader("/f/data.bin", "ETag", "\"n\"");
        string save = Path.Combine(Root, "saved", "data.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "old");

        // BeforeSave runs after the transfer and before the old file is replaced, so throwing here
        // imitates a save that fails at the last moment.
        var failing = new FileDownloader(Server.BaseUrl + "/f/data.bin", save) { BeforeSave = _ => throw new IOException("disk full") };
        Assert.Equal("disk full", Run(failing.Download(null)).Error!.Message);
        Assert.Equal("old", File.ReadAllText(save));
        Assert.False(failing.IsDownloaded);

        var d = new FileDownloader(Server.BaseUrl + "/f/data.bin", save);
        var seen = new List<string>();
        // Reading the target inside AfterSave proves that the new content is already in place when
        // the hook runs, with the response still at hand.
        d.AfterSave = p => seen.Add(File.ReadAllText(save) + " " + p.Request.ResponseCode);
        Assert.Null(Run(d.Download(null)).Error);
        Assert.Equal("new content", File.ReadAllText(save));
        Assert.Equal(new[] { "new content 200" }, seen);
        // The content goes through a ".tmp" file beside the target, and a finished download must
        // not leave it there.
        Assert.False(File.Exists(save + ".tmp"));

        // The saved copy's ETag is current: only the HEAD goes out.
        int gets = Requests("GET", "/f/data.bin");
        var current = new FileDownloader(Server.BaseUrl + "/f/data.bin", save, "\"n\"");
        Assert.Null(Run(current.Download(null)).Error);
        Assert.True(current.IsDownloaded);
        Assert.Equal(gets, Requests("GET", "/f/data.bin"));
    }

    [Fact]
    public void The_pre_download_plan_adds_each_missing_bundle_once()
    {
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteLocal(set));
        // "common" is both a dependency of UI/Main and listed itself, and "unknown" is not in the
        // manifest. The plan holds two bundles: the repeat is dropped, and the unknown name is
        // passed over without an error.
        var o = Run(AssetLoader.Download(new[] { "UI/Main", "common", "unknown" }, includeDependencies: true, yieldInterval: 0));
        BatchDownloader batch = Assert.Single(o.Values);
        Assert.Equal(2, batch.Count);
        Assert.Null(Run(batch.DownloadTask().ToObservable()).Error);

        // The same plan made after the download is empty, but a batch is still emitted.
        var later = Assert.Single(Run(loader.Download(new[] { "ui/main" }, includeDependencies: true)).Values);
        Assert.Equal(0, later.Count); // both are in the versioned cache now
    }
}
