/// <summary>
/// The game's audio. This is the part that scene-object clearing reaches; the channels, their tables
/// and playback arrive with the audio subsystem, and <see cref="clear"/> then also stops them.
/// </summary>
public class AudioManager : ComponentSingleton<AudioManager>, IClear
{
    /// <summary>The pitch given to every sound effect.</summary>
    public static float soundSpeed = 1f;

    /// <summary>Clears the manager; the object is not read.</summary>
    public virtual void OnClear(SceneObject obj) => clear();

    public virtual void clear()
    {
        soundSpeed = 1f;
    }
}
