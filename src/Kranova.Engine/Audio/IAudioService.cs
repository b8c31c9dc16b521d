namespace Kranova.Engine.Audio;

/// <summary>
/// Plays music streams and sound effects. Every member is called on the main thread (the one that
/// opened the service); other threads post their calls to the main thread's dispatcher.
/// </summary>
public interface IAudioService : IDisposable
{
    /// <summary>Whether sound actually reaches a device; false for the silent service.</summary>
    bool IsDeviceReady { get; }

    /// <summary>The volume over everything, clamped to 0..1 (NaN reads as 0).</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// Opens a music stream (wav, ogg, mp3, qoa or mod) that is decoded while it plays. Returns
    /// null after a warning naming the file and the reason when it cannot be opened.
    /// </summary>
    IMusicTrack? LoadMusic(string path);

    /// <summary>
    /// Loads a sound effect (wav, ogg, mp3 or qoa) fully into memory. Returns null after a warning
    /// naming the file and the reason when it cannot be loaded.
    /// </summary>
    ISoundEffect? LoadSound(string path);

    /// <summary>Feeds the playing music streams; the frame loop calls it once a frame.</summary>
    void Update();
}
