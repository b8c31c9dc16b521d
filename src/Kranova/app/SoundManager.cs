using System.Collections;
using Kranova.Engine;
using Kranova.Engine.Audio;
using Kranova.Engine.Storage;

namespace Kranova.App;

/// <summary>
/// The app's music (one looping track at a time) and sound effects (fire and forget), found by name among the
/// clips of "Kranova/Sound/BGM" and "Kranova/Sound/SE", under a master volume, two group volumes and the stored
/// mute switch.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>
{
    static readonly string[] AudioExtensions = [".ogg", ".wav", ".mp3", ".qoa"];

    float volume = 1;
    float bgmVolume = 1;
    float seVolume = 1;

    /// <summary>The music clips, by name order.</summary>
    public readonly List<SoundClip> bgm = new();

    /// <summary>The effect clips, by name order.</summary>
    public readonly List<SoundClip> se = new();

    readonly Dictionary<string, int> bgmIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> seIndex = new(StringComparer.Ordinal);

    /// <summary>The music player.</summary>
    public MusicPlayer? bgmAudioSource;

    /// <summary>The effect player.</summary>
    public EffectPlayer? seAudioSource;

    /// <summary>The two effects of the last <see cref="PlaySEChain"/>.</summary>
    public readonly string[] chainList = ["", ""];

    Routine? _chain;
    IAudioService? _audio;
    bool _ownsAudio;

    /// <summary>Opens the audio service the manager plays through (tests give their own). Null: the engine's.</summary>
    public static Func<IAudioService>? AudioServiceFactory { get; set; }

    /// <summary>The master volume (0 when muted), clamped to 0..1.</summary>
    public float Volume { get => volume; set { volume = Clamp(value); ApplyVolumes(); } }

    /// <summary>The music volume, clamped to 0..1.</summary>
    public float BgmVolume { get => bgmVolume; set { bgmVolume = Clamp(value); ApplyVolumes(); } }

    /// <summary>The effect volume, clamped to 0..1.</summary>
    public float SeVolume { get => seVolume; set { seVolume = Clamp(value); ApplyVolumes(); } }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsSingletonInstance) return;
        _ownsAudio = AudioServiceFactory == null;
        _audio = AudioServiceFactory?.Invoke() ?? AudioService.Open();
        bgmAudioSource = new MusicPlayer();
        seAudioSource = new EffectPlayer();
        Load(AppPaths.SoundBgm, bgm, bgmIndex, music: true);
        Load(AppPaths.SoundSe, se, seIndex, music: false);
        ApplyVolumes();
        Application.Quitting += Release;
    }

    /// <inheritdoc />
    protected override void Update() => _audio?.Update();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Release();
    }

    /// <summary>Plays the named music on the music player, replacing what plays; an unknown name does nothing.</summary>
    public void PlayBgmByName(string name, bool isLoop) => PlayBgm(GetBgmIndex(name), isLoop);

    /// <summary>Plays the named effect once, over effects still sounding; an unknown name does nothing.</summary>
    public void PlaySeByName(string name) => PlaySe(GetSeIndex(name));

    /// <summary>Plays music by index: -1 does nothing, other indices are kept within the list.</summary>
    public void PlayBgm(int index, bool isLoop)
    {
        if (index == -1 || bgm.Count == 0 || bgmAudioSource == null) return;
        var clip = bgm[Math.Clamp(index, 0, bgm.Count - 1)];
        bgmAudioSource.Play(clip, isLoop, volume * bgmVolume);
    }

    /// <summary>Plays an effect by index: -1 does nothing, other indices are kept within the list.</summary>
    public void PlaySe(int index)
    {
        if (index == -1 || se.Count == 0 || seAudioSource == null) return;
        seAudioSource.Play(se[Math.Clamp(index, 0, se.Count - 1)], volume * seVolume);
    }

    /// <summary>The music clip's index, or -1.</summary>
    public int GetBgmIndex(string name) => name != null && bgmIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The effect clip's index, or -1.</summary>
    public int GetSeIndex(string name) => name != null && seIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Stops the music and clears its clip.</summary>
    public void StopBgm() => bgmAudioSource?.Stop();

    /// <summary>Stops every effect and clears the clip.</summary>
    public void StopSe()
    {
        StopRoutine(_chain);
        seAudioSource?.Stop();
    }

    /// <summary>Stops music and effects.</summary>
    public void StopAll()
    {
        StopBgm();
        StopSe();
    }

    /// <summary>True while music sounds.</summary>
    public bool IsBGMPlaying() => bgmAudioSource?.IsPlaying ?? false;

    /// <summary>True while an effect sounds.</summary>
    public bool IsSEPlaying() => seAudioSource?.IsPlaying ?? false;

    /// <summary>Mutes (master volume 0) or unmutes (1) music and effects and stores the choice in "isBgmMuted".</summary>
    public void ChangeMute(bool isMute)
    {
        volume = isMute ? 0 : 1;
        ApplyVolumes();
        Prefs.SetInt(DF.PREFS_IS_BGM_MUTED, isMute ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Pauses the music.</summary>
    public void RequestBGMPause() => bgmAudioSource?.Pause();

    /// <summary>Pauses the effects.</summary>
    public void RequestSEPause() => seAudioSource?.Pause();

    /// <summary>Pauses both.</summary>
    public void RequestSoundAllPause()
    {
        RequestBGMPause();
        RequestSEPause();
    }

    /// <summary>Resumes the music.</summary>
    public void RequestBGMUnPause() => bgmAudioSource?.Resume();

    /// <summary>Resumes the effects.</summary>
    public void RequestSEUnPause() => seAudioSource?.Resume();

    /// <summary>Resumes both.</summary>
    public void RequestSoundAllUnPause()
    {
        RequestBGMUnPause();
        RequestSEUnPause();
    }

    /// <summary>Plays <paramref name="name1"/> on the next frame and <paramref name="name2"/> once the effects have gone quiet.</summary>
    public void PlaySEChain(string name1, string name2)
    {
        chainList[0] = name1;
        chainList[1] = name2;
        StopRoutine(_chain);
        _chain = StartRoutine(Chain(name1, name2));
    }

    IEnumerator Chain(string first, string second)
    {
        yield return null;
        PlaySeByName(first);
        yield return new WaitUntil(() => !IsSEPlaying());
        PlaySeByName(second);
    }

    void ApplyVolumes()
    {
        bgmAudioSource?.SetVolume(volume * bgmVolume);
        seAudioSource?.SetVolume(volume * seVolume);
    }

    void Load(string folder, List<SoundClip> into, Dictionary<string, int> index, bool music)
    {
        into.Clear();
        index.Clear();
        var dir = Path.Combine(Resources.AssetRoot, folder);
        if (!Directory.Exists(dir) || _audio == null) return;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!AudioExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (index.ContainsKey(name))
            {
                EngineLog.Warning($"Sound '{name}' is in '{folder}' twice; '{Path.GetFileName(file)}' is left out.");
                continue;
            }
            var clip = music ? new SoundClip(name, _audio.LoadMusic(file), null) : new SoundClip(name, null, _audio.LoadSound(file));
            if (clip.Music == null && clip.Effect == null) continue; // the service said why
            index[name] = into.Count;
            into.Add(clip);
        }
    }

    void Release()
    {
        Application.Quitting -= Release;
        StopAll();
        foreach (var c in bgm) c.Music?.Dispose();
        foreach (var c in se) c.Effect?.Dispose();
        bgm.Clear();
        se.Clear();
        bgmIndex.Clear();
        seIndex.Clear();
        if (_ownsAudio) _audio?.Dispose();
        _audio = null;
    }

    static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
}

/// <summary>A named clip: a music stream or a sound effect.</summary>
public sealed record SoundClip(string Name, IMusicTrack? Music, ISoundEffect? Effect);

/// <summary>The music player: one clip at a time.</summary>
public sealed class MusicPlayer
{
    /// <summary>The clip playing or paused, or null.</summary>
    public SoundClip? Clip { get; private set; }

    /// <summary>The volume the clip plays at.</summary>
    public float Volume { get; private set; } = 1;

    /// <summary>True while the clip sounds.</summary>
    public bool IsPlaying => Clip?.Music?.IsPlaying ?? false;

    /// <summary>Replaces the clip and plays it from the start.</summary>
    public void Play(SoundClip clip, bool loop, float volume)
    {
        if (Clip != null && !ReferenceEquals(Clip, clip)) Clip.Music?.Stop();
        Clip = clip;
        Volume = volume;
        if (clip.Music == null) return;
        clip.Music.IsLooping = loop;
        clip.Music.Volume = volume;
        clip.Music.Play();
    }

    /// <summary>Stops and clears the clip.</summary>
    public void Stop()
    {
        Clip?.Music?.Stop();
        Clip = null;
    }

    /// <summary>Holds the clip.</summary>
    public void Pause() => Clip?.Music?.Pause();

    /// <summary>Continues the clip.</summary>
    public void Resume() => Clip?.Music?.Resume();

    /// <summary>Sets the volume of the clip now and later.</summary>
    public void SetVolume(float volume)
    {
        Volume = volume;
        if (Clip?.Music != null) Clip.Music.Volume = volume;
    }
}

/// <summary>The effect player: plays clips once, mixed over earlier ones still sounding.</summary>
public sealed class EffectPlayer
{
    readonly List<SoundClip> _played = new();
    bool _paused;

    /// <summary>The last clip played, or null.</summary>
    public SoundClip? Clip { get; private set; }

    /// <summary>The volume effects play at.</summary>
    public float Volume { get; private set; } = 1;

    /// <summary>True while any effect played here sounds.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_paused) return false;
            _played.RemoveAll(c => c.Effect is not { IsPlaying: true });
            return _played.Count > 0;
        }
    }

    /// <summary>Plays a clip once.</summary>
    public void Play(SoundClip clip, float volume)
    {
        Clip = clip;
        Volume = volume;
        if (clip.Effect == null) return;
        clip.Effect.Volume = volume;
        clip.Effect.Play();
        if (!_played.Contains(clip)) _played.Add(clip);
    }

    /// <summary>Stops every effect played here and clears the clip.</summary>
    public void Stop()
    {
        foreach (var c in _played) c.Effect?.Stop();
        Clip?.Effect?.Stop();
        _played.Clear();
        _paused = false;
        Clip = null;
    }

    /// <summary>Holds the effects that sound.</summary>
    public void Pause()
    {
        foreach (var c in _played) c.Effect?.Pause();
        _paused = true;
    }

    /// <summary>Continues the held effects.</summary>
    public void Resume()
    {
        _paused = false;
        foreach (var c in _played) c.Effect?.Resume();
    }

    /// <summary>Sets the volume of the effects now and later.</summary>
    public void SetVolume(float volume)
    {
        Volume = volume;
        foreach (var c in _played) if (c.Effect != null) c.Effect.Volume = volume;
    }
}
