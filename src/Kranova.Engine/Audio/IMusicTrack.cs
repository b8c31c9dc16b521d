namespace Kranova.Engine.Audio;

/// <summary>A music stream of an <see cref="IAudioService"/>; disposing it unloads it.</summary>
public interface IMusicTrack : IDisposable
{
    /// <summary>The file it was loaded from.</summary>
    string Path { get; }

    /// <summary>Its own volume, clamped to 0..1, multiplied by the service's master volume.</summary>
    float Volume { get; set; }

    /// <summary>Whether it starts again at its end; on by default.</summary>
    bool IsLooping { get; set; }

    /// <summary>Whether it is sounding now (false while paused or stopped).</summary>
    bool IsPlaying { get; }

    /// <summary>Its length in seconds; 0 when unknown.</summary>
    float Length { get; }

    /// <summary>Plays from the beginning.</summary>
    void Play();

    /// <summary>Stops and goes back to the beginning.</summary>
    void Stop();

    /// <summary>Holds the current position.</summary>
    void Pause();

    /// <summary>Continues from where <see cref="Pause"/> held it.</summary>
    void Resume();
}
