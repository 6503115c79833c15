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

    /// <summary>
    /// Frees the sound-effect and then the voice entries charged to the owner; music is not touched.
    /// No channel holds an entry until playback arrives, so there is nothing to free yet.
    /// </summary>
    public virtual void ReleaseAudio(int requestId)
    {
    }

    public virtual void clear()
    {
        soundSpeed = 1f;
    }
}
