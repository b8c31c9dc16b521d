/*
 * Checks what SoundManager plays, at what volume and in what order, by reading a log instead of
 * listening. The constructor installs a factory that hands out one RecordingAudio before the
 * harness is created, and the tracks and effects loaded through it write their plays and stops
 * into that object's Log. The tests drive the SoundManager singleton and compare the log with
 * exact strings such as "play main_bgm loop=True vol=1". The factory is static and outlives a
 * test, so Dispose clears it once the harness is gone.
 */
using Kranova.App;
using Kranova.Engine.Audio;
using Kranova.Engine.Storage;

namespace Kranova.Tests.App;

/// <summary>An audio service that plays nothing and remembers what it was asked.</summary>
sealed class RecordingAudio : IAudioService
{
    /// <summary>
    /// Entries stand in call order and are compared as whole strings, so a change of wording or
    /// number format in this class breaks the tests.
    /// </summary>
    public readonly List<string> Log = new();
    public bool IsDeviceReady => true;
    public float MasterVolume { get; set; } = 1;
    public IMusicTrack? LoadMusic(string path) => new Track(this, path);
    public ISoundEffect? LoadSound(string path) => new Effect(this, path);
    public void Update() { }
    public void Dispose() => Log.Add("dispose");

    public sealed class Track(RecordingAudio a, string path) : IMusicTrack
    {
        public string Path => path;
        public float Volume { get; set; } = 1;
        public bool IsLooping { get; set; } = true;
        public bool IsPlaying { get; private set; }
        public float Length => 10;
        /// <summary>
        /// Leaves only the bare clip name, so the log does not depend on the folder or extension a
        /// clip is loaded from.
        /// </summary>
        string N => System.IO.Path.GetFileNameWithoutExtension(path);
        /// <summary>
        /// Loop flag and volume are read at the moment of the call, so an entry proves they were
        /// set before Play and not after it.
        /// </summary>
        public void Play() { IsPlaying = true; a.Log.Add($"play {N} loop={IsLooping} vol={Volume}"); }
        public void Stop() { IsPlaying = false; a.Log.Add($"stop {N}"); }
        public void Pause() { IsPlaying = false; a.Log.Add($"pause {N}"); }
        public void Resume() { IsPlaying = true; a.Log.Add($"resume {N}"); }
        public void Dispose() { }
    }

    public sealed class Effect(RecordingAudio a, string path) : ISoundEffect
    {
        public string Path => path;
        public float Volume { get; set; } = 1;
        /// <summary>
        /// Can be set from outside, unlike the track's flag: nothing here ends a sound by itself,
        /// so a test sets it to false to act out an effect that has run to its end.
        /// </summary>
        public bool IsPlaying { get; set; }
        string N => System.IO.Path.GetFileNameWithoutExtension(path);
        public void Play() { IsPlaying = true; a.Log.Add($"se {N} vol={Volume}"); }
        public void Stop() { IsPlaying = false; a.Log.Add($"stop {N}"); }
        /// <summary>
        /// Pausing and resuming an effect change only the flag and leave no trace in the log.
        /// </summary>
        public void Pause() => IsPlaying = false;
        public void Resume() => IsPlaying = true;
        public void Dispose() { }
    }
}

public class SoundManagerTests : IDisposable
{
    readonly RecordingAudio _audio = new();
    readonly AppHarness _app;

    public SoundManagerTests()
    {
        SoundManager.AudioServiceFactory = () => _audio;
        _app = new AppHarness();
    }

    public void Dispose()
    {
        _app.Dispose();
        SoundManager.AudioServiceFactory = null;
    }

    SoundManager S => SoundManager.Instance;

    [Fact]
    public void Every_name_the_app_plays_has_a_clip()
    {
        var names = typeof(DfSound).GetFields().Select(f => (f.Name, Value: (string)f.GetValue(null)!)).ToList();
        // Stops a shortened list from passing the loop below unnoticed; adding a constant means
        // raising this number.
        Assert.Equal(22, names.Count);
        foreach (var (constant, value) in names)
        {
            // The constant's prefix picks the list to search: DF_BGM_MAIN is looked up as music,
            // DF_SE_COIN as an effect.
            var index = constant.StartsWith("DF_BGM") ? S.GetBgmIndex(value) : S.GetSeIndex(value);
            Assert.True(index >= 0, $"{constant} = {value} has no clip");
        }
        // Compares the music names with a sorted copy of themselves, so the list itself must
        // already be in ordinal order.
        Assert.Equal(S.bgm.Select(c => c.Name).Order(StringComparer.Ordinal), S.bgm.Select(c => c.Name));
    }

    [Fact]
    public void Music_replaces_music_and_effects_mix()
    {
        S.PlayBgmByName(DfSound.DF_BGM_MAIN, true);
        S.PlayBgmByName(DfSound.DF_BGM_UFO7, false);
        Assert.Equal(["play main_bgm loop=True vol=1", "stop main_bgm", "play music_ufo7 loop=False vol=1"], _audio.Log);
        Assert.True(S.IsBGMPlaying());
        S.PlaySeByName(DfSound.DF_SE_COIN);
        S.PlaySeByName(DfSound.DF_SE_FANFARE);
        Assert.True(S.IsSEPlaying());
        Assert.DoesNotContain("stop coin_all", _audio.Log);
        S.StopAll();
        Assert.False(S.IsBGMPlaying());
        Assert.False(S.IsSEPlaying());
        Assert.Null(S.bgmAudioSource!.Clip);
    }

    [Theory]
    [InlineData("no_such_clip")]
    [InlineData("")]
    public void An_unknown_name_plays_nothing(string name)
    {
        S.PlaySeByName(name);
        S.PlayBgmByName(name, true);
        Assert.Empty(_audio.Log);
        Assert.Equal(-1, S.GetSeIndex(name));
    }

    /// <summary>
    /// Only -1 means "play nothing". Other indices are clamped: -5 becomes 0 and plays arm_catch,
    /// 999 falls back to the last effect, wide_idou.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "arm_catch")]
    [InlineData(999, "wide_idou")]
    [InlineData(-5, "arm_catch")]
    public void Effect_indices_are_kept_within_the_list(int index, string? played)
    {
        S.PlaySe(index);
        Assert.Equal(played == null ? [] : [$"se {played} vol=1"], _audio.Log);
    }

    /// <summary>
    /// Math.Clamp would hand NaN back unchanged, so the last row needs NaN turned into 0 as a case
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_are_clamped(float set, float kept)
    {
        S.Volume = set;
        S.BgmVolume = set;
        S.SeVolume = set;
        Assert.Equal((kept, kept, kept), (S.Volume, S.BgmVolume, S.SeVolume));
    }

    [Fact]
    public void Muting_silences_both_players_and_is_remembered()
    {
        S.BgmVolume = 0.5f;
        S.PlayBgmByName(DfSound.DF_BGM_MAIN, true);
        S.ChangeMute(true);
        Assert.Equal(0f, S.bgmAudioSource!.Volume);
        S.PlaySeByName(DfSound.DF_SE_COIN);
        // A muted effect is still started, only at volume 0.
        Assert.Contains("se coin_all vol=0", _audio.Log);
        // A new store on the same folder can see only what was written to disk, so this proves the
        // setting was saved and not just held in memory.
        Assert.Equal(1, new PreferenceStore(Prefs.Store.Folder).GetInt("isBgmMuted"));
        S.ChangeMute(false);
        Assert.Equal(0.5f, S.bgmAudioSource.Volume);
        // The default of 1 makes a missing key fail here: unmuting has to store 0.
        Assert.Equal(0, new PreferenceStore(Prefs.Store.Folder).GetInt("isBgmMuted", 1));
    }

    [Fact]
    public void A_fresh_install_reads_as_muted()
    {
        Assert.Equal(1, Prefs.GetInt("isBgmMuted", 1));
    }

    [Fact]
    public void A_chain_plays_the_second_effect_once_the_first_is_quiet()
    {
        S.PlaySEChain(DfSound.DF_SE_ARM_DOWN_SEVEN, DfSound.DF_SE_ARM_CATCH);
        // The call only queues the names; the first effect starts on the next step.
        Assert.Empty(_audio.Log);
        _app.Step();
        Assert.Equal(["se seven_arm_down_up vol=1"], _audio.Log);
        _app.Step(5);
        Assert.Single(_audio.Log);
        var first = (RecordingAudio.Effect)S.se[S.GetSeIndex(DfSound.DF_SE_ARM_DOWN_SEVEN)].Effect!;
        first.IsPlaying = false;
        _app.Step();
        Assert.Equal("se arm_catch vol=1", _audio.Log[^1]);
        Assert.Equal([DfSound.DF_SE_ARM_DOWN_SEVEN, DfSound.DF_SE_ARM_CATCH], S.chainList);
    }

    [Fact]
    public void Pausing_holds_and_resumes_the_music()
    {
        S.PlayBgmByName(DfSound.DF_BGM_MAIN, true);
        S.RequestSoundAllPause();
        Assert.False(S.IsBGMPlaying());
        S.RequestSoundAllUnPause();
        Assert.True(S.IsBGMPlaying());
        // A single play entry shows that the music was resumed and not started again.
        Assert.Equal(["play main_bgm loop=True vol=1", "pause main_bgm", "resume main_bgm"], _audio.Log);
    }
}
