using System.Globalization;

/// <summary>
/// Unpacks the packs that ship with a new install or an application update. The start-up driver adds
/// it and destroys it from <see cref="InitFinished"/>. A player that reads its scripts from the content
/// folder, or whose stored codes match the build, skips it.
/// </summary>
public class InitGame : ScriptComponent
{
    public enum Step
    {
        None = 0,
        CheckList = 1,
        StartCopy = 2,
        StartDecompress = 3,
        StartDelete = 4,
        CheckCopyFileList = 5,
        StartCopyFileList = 6,
        Finish = 7,
        CopyError = 1001,
        DecompressError = 1002,
        DeleteError = 1003,
        CopyListError = 1004,
    }

    public const string uiPath = "Origin/DownLoad.prefab";
    public const string errorUIPath = "Origin/ErrorMsgBox.prefab";

    public Action? InitFinished;
    public Step currStep = Step.None;

    public override void Start()
    {
        Log.Info("InitGame Start");
        UpdateManager manager = UpdateManager.Instance;
        manager.InitVersion();
        // Windows load from the built-in resources until the driver's StartGame step switches this off.
        Q.AssetLoader.UseResourceOnly = true;
        if (!NeedsUnpack(manager))
        {
            Log.Info("Skip InitGame");
            InitFinished?.Invoke();
            return;
        }
        // TODO(first-install unpacker): the update window and the copy, unzip and check-list steps.
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "InitGame: this build cannot unpack the first-install packs (stored codes {0}.{1}, extra {2})", manager.Code1, manager.Code2, manager.extraCode));
    }

    /// <summary>Only packed players unpack, and only when code 1, code 2 or the extra version moved.</summary>
    public static bool NeedsUnpack(UpdateManager manager)
    {
        if (EngineGlobal.luaMode != EngineGlobal.LuaMode.PackMode && !EngineGlobal.BundleMode) return false;
        return manager.extraCode != EngineGlobal.extraVersion || manager.Code1 != EngineGlobal.PublishCode1
            || manager.Code2 != EngineGlobal.PublishCode2;
    }
}
