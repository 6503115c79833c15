/*
 * Checks the integer flag helpers, the fake progress operator and the observable send of a web
 * request. The request tests build a WebRequest, hand its observable to the inherited Run, and
 * read the values or the error from the result. HTTP answers come from a loopback server created
 * in the test, file answers from files written under the inherited Root. A failure is expected as
 * a typed error in that result, not as an exception thrown at the caller.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Platform;
using Q;

namespace Shell.Tests;

public class WebRequestStreamTests : BundleTestBase
{
    /// <summary>
    /// A flag is present only when all its bits are: 6 is binary 110, so 2 (010) passes and 3 (011)
    /// fails on the lowest bit. Flag 0 asks for no bits and passes.
    /// </summary>
    [Theory]
    [InlineData(6, 2, true)]
    [InlineData(6, 3, false)]
    [InlineData(5, 0, true)]
    public void HasFlag_needs_every_bit(int value, int flag, bool expected)
    {
        Assert.Equal(expected, value.HasFlag(flag));
        Assert.Equal(expected, ((long)value).HasFlag(flag));
    }

    [Fact]
    public void Flags_set_unset_and_flip()
    {
        Assert.Equal(7, 5.SetFlag(2));
        Assert.Equal(4, 6.UnsetFlag(2));
        Assert.Equal(3L, 6L.FlipFlag(5L));
    }

    [Fact]
    public void Fake_progress_follows_its_curve_and_ends_at_one()
    {
        var source = new Subject<int>();
        var reporter = new Subject<int>();
        var seen = new List<float>();
        using IDisposable sub = source.FakeProgress(new Progress(seen), reporter, 4, 0.5).Subscribe(_ => { }, () => { });
        for (int i = 0; i < 4; i++) reporter.OnNext(i);
        // After n of the 4 ticks the value fits 1 - 0.5^(n/4): n = 1 gives 0.159, n = 4 gives 0.5.
        // Only completion brings it to 1.
        Assert.Equal(new[] { 0.159, 0.293, 0.405, 0.5 }, seen.Select(v => Math.Round(v, 3)));
        source.OnCompleted();
        Assert.Equal(1f, seen[^1]);
        reporter.OnNext(9); // no longer followed
        // Four ticks and the final 1 make five; a sixth would mean the reporter is still
        // subscribed.
        Assert.Equal(5, seen.Count);
    }

    private sealed class Progress(List<float> seen) : IProgress<float>
    {
        public void Report(float value) => seen.Add(value);
    }

    /// <summary>
    /// The text picks the branch in the test: "value" and "network" are keys, other text is the
    /// whole HTTP error message with {url} filled in at run time. 304 counts as a value even with
    /// the error flags on.
    /// </summary>
    public static TheoryData<int, string> Answers => new()
    {
        { 304, "value" },
        { 200, "value" },
        { 404, "HTTP404 [GET] {url}" },
        { 0, "network" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_send_turns_answers_into_values_or_typed_errors(int status, string expected)
    {
        using var server = new LoopbackHttpServer();
        server.Map("/x", new LoopbackHttpServer.Reply(status == 0 ? 200 : status, Array.Empty<byte>()));
        // Status 0 sends the request to a free port without a listener, so the connection itself
        // fails and no HTTP status exists.
        string url = status == 0 ? $"http://127.0.0.1:{Net.FreePort()}/x" : server.Url("/x");
        var request = WebRequest.Get(url);
        var o = Run(request.SendAsObservable(null, "\"tag\"", null, true, true, true));
        switch (expected)
        {
            case "value":
                Assert.Same(request, Assert.Single(o.Values));
                Assert.Equal("\"tag\"", server.Requests[0]["If-None-Match"]);
                break;
            case "network":
                var n = Assert.IsType<NetworkException>(o.Error);
                Assert.Equal(n.Error + " [GET] " + url, n.Message);
                break;
            default:
                Assert.Equal(expected.Replace("{url}", url), Assert.IsType<HttpException>(o.Error).Message);
                break;
        }
    }

    [Fact]
    public void Errors_pass_as_values_when_the_flags_are_off_and_the_request_is_released_after_the_subscribers()
    {
        using var server = new LoopbackHttpServer();
        var request = WebRequest.Get(server.Url("/none"));
        string? bodySeen = null;
        var o = Run(request.SendAsObservable(throwNetworkError: false, throwHttpError: false).Do(r => bodySeen = r.DownloadHandler!.Text));
        Assert.Equal(404, Assert.Single(o.Values).ResponseCode);
        Assert.Equal("missing", bodySeen);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("a", "b")); // sent once only
        // A null request has to fail through the observable; an exception from the call itself
        // would escape before Run could collect it.
        Assert.IsType<ArgumentNullException>(Run(((WebRequest?)null).SendAsObservable()).Error);
    }

    [Fact]
    public void A_file_url_is_read_by_the_engine_request_and_a_missing_file_is_a_network_error()
    {
        // The blank becomes %20 in the URL, so the file is found only if the path is unescaped.
        string file = Path.Combine(Root, "a b.txt");
        File.WriteAllText(file, "abc");
        string url = new Uri(file).AbsoluteUri;
        Assert.Equal("abc", Assert.Single(Run(WebRequest.Get(url).SendAsObservable()).Values).DownloadHandler!.Text);
        Assert.Equal(3, Assert.Single(Run(new WebRequest(url, "HEAD").SendAsObservable()).Values).GetContentLengthNum());
        Assert.IsType<NetworkException>(Run(WebRequest.Get(url + ".gone").SendAsObservable()).Error);
    }

    [Fact]
    public void A_request_without_a_bundle_fails_the_bundle_step_or_gives_none()
    {
        string file = Path.Combine(Root, "plain");
        File.WriteAllText(file, "not a bundle");
        string url = new Uri(file).AbsoluteUri;
        // The file reads without trouble but holds no bundle, so the flag decides: true gives an
        // error naming the URL, false a single null.
        var failed = Run(WebRequestAssetBundle.GetAssetBundle(url).SendAsObservable().LoadAssetBundle(true));
        Assert.Equal("Invalid AssetBundle. " + url, Assert.IsType<InvalidDataException>(failed.Error).Message);
        var none = Run(WebRequestAssetBundle.GetAssetBundle(url).SendAsObservable().LoadAssetBundle(false));
        Assert.Null(Assert.Single(none.Values));
    }
    private sealed class RefusingHandler : DownloadHandler
    {
        protected internal override void Begin(long? length) { }

        protected internal override void Receive(ReadOnlySpan<byte> block) => throw new IOException("disk full");
    }

    [Fact]
    public void A_body_the_handler_could_not_take_is_a_network_failure_not_a_value()
    {
        using var server = new LoopbackHttpServer();
        // Status 200 with a non-empty body leaves the exception from Receive as the only cause of
        // failure.
        server.Map("/x", new LoopbackHttpServer.Reply(200, "body"u8.ToArray()));
        var o = Run(new WebRequest(server.Url("/x"), "GET", new RefusingHandler()).SendAsObservable());
        Assert.Equal("disk full", Assert.IsType<NetworkException>(o.Error).Error);
    }
}
