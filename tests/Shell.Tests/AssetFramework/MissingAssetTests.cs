/*
 * Drives the facade, and the bundle loader beneath it, with the newer resource path switched off,
 * first without a manifest and then with a published one. StartLoad turns a form name into one
 * facade call and gathers the answers in a list, so one theory can hold the asynchronous forms to
 * the same count and value of answers. Time moves only when frames are stepped: a test waits for
 * its answer, then steps a few frames more so that a second answer would show. The reason for a
 * failure is read from the log, since the caller itself just gets null.
 */
using Platform;

namespace Shell.Tests.AssetFramework;

/// <summary>
/// Loads of assets that the older bundle path cannot serve, as on the desktop player: no manifest is read
/// there, and a name that no bundle holds answers none instead of throwing into the caller.
/// </summary>
public class MissingAssetTests : FacadeTestBase
{
    private const string NoManifest = "No AssetBundleManifest loading or loaded.";

    /// <summary>
    /// The base constructor runs first, so this setting stands over whatever it chose. xUnit makes
    /// a new instance for each test case, so the older path is on before each of them.
    /// </summary>
    public MissingAssetTests() => EngineGlobal.useNewResource = false;

    private void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(0.1f);
    }

    /// <summary>Starts one asynchronous form of the facade for a name; each answer is added to the list.</summary>
    private void StartLoad(string form, string name, List<object?> answers)
    {
        // The answers have different types, and a list of object takes them all. A name without a
        // case throws at once, where a silent return would leave the test waiting for an answer.
        switch (form)
        {
            case "script": Facade.LoadAsync(name, 0, a => answers.Add(a)); break;
            case "typed": Facade.LoadAsync<TextAsset>(name, a => answers.Add(a), 0, false); break;
            case "sprite": Facade.LoadSpriteAsync(name, 0, a => answers.Add(a)); break;
            case "instance": Facade.LoadAsyncInstantiate(name, o => answers.Add(o), 0, false); break;
            case "multi": Facade.LoadMultiAsync(name, a => answers.Add(a), typeof(TextAsset)); break;
            case "typed multi": Facade.LoadMultiAsync<TextAsset>(name, a => answers.Add(a)); break;
            default: throw new ArgumentOutOfRangeException(nameof(form));
        }
    }

    /// <summary>
    /// A name added here needs a case in StartLoad as well.
    /// </summary>
    public static TheoryData<string> AsyncForms => new() { "script", "typed", "sprite", "instance", "multi", "typed multi" };

    [Theory]
    [MemberData(nameof(AsyncForms))]
    public void Without_a_manifest_an_asynchronous_load_answers_none_once_and_logs_why(string form)
    {
        var answers = new List<object?>();
        StartLoad(form, "ui/missing.prefab", answers); // must not throw
        Assert.Empty(answers); // answers come later, as every answer of the loader does
        StepUntil(() => answers.Count > 0); // the bundle cache is scanned on a worker first
        // Gives a duplicate answer time to arrive; the comparison with a one-element array would
        // then fail.
        StepFrames(5);
        Assert.Equal(new object?[] { null }, answers);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains(NoManifest));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("not an absolute HTTP, HTTPS or file URL"));
        // After the failure the status is back at NotLoaded, which is the state the second load
        // below starts from.
        Assert.Equal(Q.ManifestStatus.NotLoaded, Q.AssetLoader.ManifestStatus);

        // the next load tries again and answers the same way
        StartLoad(form, "ui/missing.prefab", answers);
        StepUntil(() => answers.Count > 1);
        StepFrames(5);
        // The list grew from one null to exactly two, so the second load was answered by itself
        // and the first was not answered again.
        Assert.Equal(new object?[] { null, null }, answers);
    }

    [Theory]
    [InlineData("script")]
    [InlineData("typed")]
    [InlineData("sprite")]
    [InlineData("script file")]
    public void Without_a_manifest_a_synchronous_load_returns_none(string form)
    {
        object? got = form switch
        {
            "script" => Facade.LoadSync("ui/missing.prefab", 0),
            "typed" => Facade.LoadSync<TextAsset>("ui/missing.prefab", 0, false),
            "sprite" => Facade.LoadSpriteSync("ui/missing.png", 0),
            _ => Facade.LoadLuaScript("missing.lua"),
        };
        Assert.Null(got); // the manifest load it started fails later and is logged
        // Waiting for the log entry lets the failed manifest load end, so the last call is made
        // after the failure and not during it.
        StepUntil(() => Logged.Any(l => l.Kind == LogKind.Exception && l.Message.Contains("not an absolute HTTP, HTTPS or file URL")));
        Assert.Null(Facade.LoadSync("ui/missing.prefab", 0));
    }

    [Fact]
    public void With_a_manifest_a_name_no_bundle_holds_answers_none_and_a_held_one_is_answered_once()
    {
        // The facade name ui/note.txt stands for assets/rawresources/ui/note.txt, the prefix that
        // also shows in the log message checked below, so the source lies under that full path.
        Source("bundles/ui/assets/rawresources/ui/note.txt", "note");
        Publish();
        UpdateManager.BundlePath = Path.Combine(Output, "bundles", "Android") + "/";
        Facade.Initialise();
        bool manifest = false;
        Facade.LoadManifest(() => manifest = true);
        // The loads below must start with the manifest in place, or they would test the same
        // failure as the theories above.
        StepUntil(() => manifest);

        var missing = new List<object?>();
        var held = new List<object?>();
        // Both loads are started before a frame is stepped, so the failing one must not take the
        // other down with it.
        Facade.LoadAsync("ui/absent.prefab", 0, a => missing.Add(a));
        Facade.LoadAsync("ui/note.txt", 0, a => held.Add(a));
        StepUntil(() => missing.Count > 0 && held.Count > 0);
        StepFrames(5);
        Assert.Equal(new object?[] { null }, missing);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("AssetBundle not found. assets/rawresources/ui/absent.prefab"));
        Assert.Equal("note", Assert.IsType<TextAsset>(Assert.Single(held)).Text);
        Assert.Null(Facade.LoadSync("ui/absent.prefab", 0));
    }

    [Fact]
    public void A_wait_that_starts_a_manifest_load_at_a_rejected_address_fails_instead_of_throwing()
    {
        var handled = new List<Exception>();
        // This call goes to the loader directly, so the failure reaches the error handler of the
        // subscription as an exception; the facade would turn it into a null answer.
        Q.AssetLoader.Load("ui/main", "hello.txt", typeof(TextAsset)).Subscribe(_ => { }, handled.Add);
        StepUntil(() => handled.Count > 0);
        Assert.Equal(NoManifest, Assert.Single(handled).Message);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("not an absolute HTTP, HTTPS or file URL: /"));
        Assert.False(Q.AssetLoader.Instance!.WhenManifestSyncLoaded());
        // The handler may run before the rejected load has wound down, so the status is waited for
        // and not read at once.
        StepUntil(() => Q.AssetLoader.ManifestStatus == Q.ManifestStatus.NotLoaded);
        Assert.Equal(Q.ManifestStatus.NotLoaded, Q.AssetLoader.ManifestStatus);
    }
}
