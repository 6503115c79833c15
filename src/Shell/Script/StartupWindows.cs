using Platform;

/// <summary>
/// How the start-up chain loads its two host windows, the update window and the message box, from the
/// built-in resources, and how it closes them and quits on an error it cannot get past.
/// </summary>
internal static class StartupWindows
{
    private static readonly List<SceneObject> s_open = new();

    /// <summary>Exit code of the desktop player when the user confirms a start-up error.</summary>
    public const int ErrorExitCode = 1;

    /// <summary>Instantiates the template at <paramref name="path"/> and hands it over (none when it is missing).</summary>
    public static void Load(string path, Action<SceneObject?> loaded)
    {
        // In the running chain the UI manager lists them as host windows, drawn above every other window.
        if (UIManager.Instance != null && LoadManager.Instance != null)
        {
            UIManager.Instance.DoLoadUI(path, loaded, false, false, true);
            return;
        }
        string key = Path.ChangeExtension(path, null)!.Replace('\\', '/');
        ObjectTemplate? template = BuiltinResources.Load<ObjectTemplate>(key);
        if (template == null)
        {
            Log.Error($"start-up window {path} is not in the built-in resources");
            loaded(null);
            return;
        }
        SceneObject window = Templates.Instantiate(template);
        window.Name = Path.GetFileNameWithoutExtension(path);
        s_open.RemoveAll(o => o.IsDestroyed);
        s_open.Add(window);
        loaded(window);
    }

    /// <summary>Removes every window loaded here.</summary>
    public static void ClearAll()
    {
        if (UIManager.Instance != null) UIManager.Instance.clearAllHostUI();
        foreach (SceneObject window in s_open)
            if (!window.IsDestroyed) EngineObject.Destroy(window);
        s_open.Clear();
    }

    /// <summary>The mobile player quits; the desktop player ends with a failure code so a launcher sees it.</summary>
    public static void QuitOnError() => Engine.Quit(ErrorExitCode);
}
