namespace Kranova.Engine.Audio;

/// <summary>A sound effect of an <see cref="IAudioService"/>; disposing it unloads it.</summary>
public interface ISoundEffect : IDisposable
{
    /// <summary>The file it was loaded from.</summary>
    string Path { get; }

    /// <summary>Its volume, clamped to 0..1, multiplied by the service's master volume.</summary>
    float Volume { get; set; }

    /// <summary>Whether any play of it is still sounding.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays it once from the start, mixed over earlier plays that are still sounding.</summary>
    void Play();

    /// <summary>Stops every play of it.</summary>
    void Stop();

    /// <summary>Holds every play of it.</summary>
    void Pause();

    /// <summary>Continues the held plays.</summary>
    void Resume();
}
