using System.Collections;

/// <summary>
/// No cover: one frame after it starts it loads the scene at once and ends. It leaves
/// <see cref="SMTransition.isLoading"/> and <see cref="SMTransition.waitLoad"/> alone and goes with the old scene.
/// </summary>
public class SMPlainTransition : SMTransition
{
    protected override IEnumerator DoTransition()
    {
        yield return null;
        string name = screenId ?? string.Empty;
        actionSceneLoading?.Invoke(name);
        SceneLoader.Load(name, SceneLoadMode.Single);
        actionSceneLoaded?.Invoke(name);
    }

    protected override bool Process(float elapsedTime) => false;
}
