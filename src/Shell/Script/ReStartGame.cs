using System.Collections;

/// <summary>
/// The only component of the first scene, loaded again for each restart. It brings the process back to
/// a clean slate: every other scene unloaded, every active scene object destroyed except a short
/// keep-list, then a fresh "StartMain" whose <see cref="GameMain"/> it starts. Process-wide state
/// (static fields, plain singletons) survives.
/// </summary>
public class ReStartGame : ScriptComponent
{
    public const string ReStartScene_name = "ReStart";
    public const string StartScene_name = "StartMain";
    public const string UICamera_name = "UICamera";
    public const string TweenRoot_name = "[TweenRoot]";
    public const string TikTokProfling_name = "persistNode";
    public const string TikTokProfling_name2 = "TTSDK";
    public const string TikTokProfling_name3 = "TTSDK.TTSDKLog";
    public const string TikTokProfling_name4 = "StarkProfiler";
    public const string AlipaySDK_name = "AlipayBridge";

    /// <summary>Objects that outlive a restart, matched by exact name.</summary>
    public static readonly IReadOnlyList<string> KeptNames =
    [
        UICamera_name, TweenRoot_name, TikTokProfling_name, TikTokProfling_name2, TikTokProfling_name3,
        TikTokProfling_name4, AlipaySDK_name,
    ];

    private bool started;

    public override void Awake()
    {
        Log.Info("ReStartGame Awake");
        started = false;
    }

    public override void Start()
    {
        // Persistent first, so the component outlives the unload of its own scene.
        Engine.MarkPersistent(SceneObject);
        StartGame();
    }

    public void StartGame()
    {
        if (started) return;
        started = true;
        StartRoutine(RestartSequence());
    }

    /// <summary>Runs the load or unload to its end, then waits one more frame.</summary>
    public virtual IEnumerator LoadLevel(string sceneName, bool bLoad)
    {
        yield return DoLoadLevel(sceneName, bLoad);
        yield return null;
    }

    /// <summary>An additive load (<paramref name="bLoad"/>) or an unload, awaited.</summary>
    public virtual IEnumerator DoLoadLevel(string sceneName, bool bLoad)
    {
        SceneOperation op = bLoad ? SceneLoader.LoadAsync(sceneName, SceneLoadMode.Additive) : SceneLoader.UnloadAsync(sceneName);
        yield return op;
    }

    private IEnumerator RestartSequence()
    {
        // One entry per loaded scene: a name loaded twice is unloaded twice (first of that name each time).
        foreach (string name in Engine.LoadedScenes.Where(s => s.Name != ReStartScene_name).Select(s => s.Name).ToList())
            yield return LoadLevel(name, false);
        yield return null;

        foreach (SceneObject o in Engine.FindActiveSceneObjects())
        {
            if (ReferenceEquals(o, SceneObject) || KeptNames.Contains(o.Name, StringComparer.Ordinal)) continue;
            // A kept object below one that goes here goes with it, as the engine destroys whole subtrees.
            Destroy(o);
        }
        yield return null;

        yield return LoadLevel(StartScene_name, true);
        yield return null;
        yield return LoadLevel(ReStartScene_name, false);
        yield return null;

        Destroy(SceneObject);
        GameMain? main = Engine.FindComponent<GameMain>();
        if (main == null) throw new InvalidOperationException($"scene {StartScene_name} holds no active GameMain: the game does not start");
        main.GameStart();
    }
}
