/*
 * Owns the open audio device and every track and sound loaded through it. The device must be ready
 * before construction, which AudioService.Open sees to. The load methods check the file, let
 * raylib decode it and register the wrapper in a list; Update feeds the listed tracks, and Dispose
 * unloads whatever is still listed. Wrappers share this service's thread guard and remove
 * themselves from the lists when disposed.
 */
using Raylib_cs;

namespace Kranova.Engine.Audio;

/// <summary>
/// The audio service over raylib's audio device. Opened through <see cref="AudioService.Open(Action{string})"/>;
/// disposing it unloads every track and sound and closes the device.
/// </summary>
public sealed partial class RaylibAudioService : IAudioService
{
    /// <summary>
    /// Counts live services across the process. The guard belongs to one instance and cannot cover
    /// this static field, hence the Interlocked and Volatile access.
    /// </summary>
    static int _openCount;

    /// <summary>
    /// Captures the constructing thread, which is then the one allowed to make guarded calls.
    /// </summary>
    readonly MainThreadGuard _guard = new();
    readonly Action<string> _warn;
    readonly List<MusicTrack> _tracks = [];
    readonly List<SoundEffect> _sounds = [];
    float _masterVolume = 1f;
    bool _disposed;

    internal RaylibAudioService(Action<string> warn)
    {
        _warn = warn;
        Interlocked.Increment(ref _openCount);
        Raylib.SetMasterVolume(_masterVolume);
    }

    internal static bool IsOpen => Volatile.Read(ref _openCount) > 0;

    /// <inheritdoc/>
    public bool IsDeviceReady => !_disposed;

    /// <inheritdoc/>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _guard.Check();
            _masterVolume = AudioFiles.Clamp(value);
            // After Dispose the value is still stored, but the closed device is left alone.
            if (!_disposed)
                Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <inheritdoc/>
    public IMusicTrack? LoadMusic(string path)
    {
        _guard.Check();
        // Loading after Dispose throws, whereas a bad file only warns and returns null.
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (AudioFiles.Problem(path, AudioFiles.MusicFormats) is { } problem)
        {
            _warn($"audio: cannot load music \"{path}\": {problem}");
            return null;
        }
        var music = Raylib.LoadMusicStream(path);
        // A supported extension does not prove the content decodes. Only valid streams are listed,
        // so Update never feeds a failed one.
        if (!Raylib.IsMusicValid(music))
        {
            _warn($"audio: cannot load music \"{path}\": the file could not be decoded");
            return null;
        }
        var track = new MusicTrack(this, path, music);
        _tracks.Add(track);
        return track;
    }

    /// <inheritdoc/>
    public ISoundEffect? LoadSound(string path)
    {
        _guard.Check();
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (AudioFiles.Problem(path, AudioFiles.SoundFormats) is { } problem)
        {
            _warn($"audio: cannot load sound \"{path}\": {problem}");
            return null;
        }
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            _warn($"audio: cannot load sound \"{path}\": the file could not be decoded");
            return null;
        }
        var effect = new SoundEffect(this, path, sound);
        _sounds.Add(effect);
        return effect;
    }

    /// <inheritdoc/>
    public void Update()
    {
        _guard.Check();
        if (_disposed)
            return;
        // Sounds need no feeding, as they are fully in memory.
        foreach (var track in _tracks)
            track.Feed();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _guard.Check();
        if (_disposed)
            return;
        // Iterates over a copy because each track's Dispose removes it from _tracks, which would
        // break a loop over the list itself; the sounds work the same way.
        foreach (var track in _tracks.ToArray())
            track.Dispose();
        foreach (var sound in _sounds.ToArray())
            sound.Dispose();
        // Comes after the unloading, since tracks and sounds belong to the device. The count drops
        // last, so IsOpen stays true until the device is closed.
        Raylib.CloseAudioDevice();
        _disposed = true;
        Interlocked.Decrement(ref _openCount);
    }
}
