using Kranova.Engine.Logging;

namespace Kranova.Engine.Audio;

/// <summary>
/// The audio service for a machine without an audio device: files are checked and volumes kept as
/// with a device, but nothing sounds and <c>IsPlaying</c> is always false.
/// </summary>
public sealed class SilentAudioService : IAudioService
{
    readonly MainThreadGuard _guard = new();
    readonly Action<string> _warn;
    float _masterVolume = 1f;

    /// <summary>Creates the service on the calling thread, which becomes its main thread.</summary>
    /// <param name="warn">Receives the warnings about files that cannot be loaded; the engine log when null.</param>
    public SilentAudioService(Action<string>? warn = null)
    {
        _warn = warn ?? Log.Warning;
    }

    /// <inheritdoc/>
    public bool IsDeviceReady => false;

    /// <inheritdoc/>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _guard.Check();
            _masterVolume = AudioFiles.Clamp(value);
        }
    }

    /// <inheritdoc/>
    public IMusicTrack? LoadMusic(string path)
    {
        _guard.Check();
        if (AudioFiles.Problem(path, AudioFiles.MusicFormats) is { } problem)
        {
            _warn($"audio: cannot load music \"{path}\": {problem}");
            return null;
        }
        return new SilentMusicTrack(path, _guard);
    }

    /// <inheritdoc/>
    public ISoundEffect? LoadSound(string path)
    {
        _guard.Check();
        if (AudioFiles.Problem(path, AudioFiles.SoundFormats) is { } problem)
        {
            _warn($"audio: cannot load sound \"{path}\": {problem}");
            return null;
        }
        return new SilentSoundEffect(path, _guard);
    }

    /// <inheritdoc/>
    public void Update() => _guard.Check();

    /// <inheritdoc/>
    public void Dispose()
    {
    }

    sealed class SilentMusicTrack(string path, MainThreadGuard guard) : IMusicTrack
    {
        float _volume = 1f;
        bool _isLooping = true;

        public string Path => path;

        public float Volume
        {
            get => _volume;
            set
            {
                guard.Check();
                _volume = AudioFiles.Clamp(value);
            }
        }

        public bool IsLooping
        {
            get => _isLooping;
            set
            {
                guard.Check();
                _isLooping = value;
            }
        }

        public bool IsPlaying => false;

        public float Length => 0f;

        public void Play() => guard.Check();

        public void Stop() => guard.Check();

        public void Pause() => guard.Check();

        public void Resume() => guard.Check();

        public void Dispose()
        {
        }
    }

    sealed class SilentSoundEffect(string path, MainThreadGuard guard) : ISoundEffect
    {
        float _volume = 1f;

        public string Path => path;

        public float Volume
        {
            get => _volume;
            set
            {
                guard.Check();
                _volume = AudioFiles.Clamp(value);
            }
        }

        public bool IsPlaying => false;

        public void Play() => guard.Check();

        public void Stop() => guard.Check();

        public void Pause() => guard.Check();

        public void Resume() => guard.Check();

        public void Dispose()
        {
        }
    }
}
