/*
 * Exercises the audio service against a real device connection, with the null sink consuming sound
 * in real time. Each test opens its own service, writes short tones into a temporary folder and
 * checks state through IsPlaying, since nothing can be heard. Tests that wait for an end keep
 * calling Update as a frame loop would. Dispose closes the service after each test, which lets the
 * next one open the device.
 */
using System.Diagnostics;
using Kranova.Engine.Audio;
using Kranova.Engine.Tests.Storage;

namespace Kranova.Engine.Tests.Audio;

/// <summary>The device-backed service, playing into a PulseAudio null sink.</summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class RaylibAudioServiceTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<string> _warnings = [];
    readonly IAudioService _audio;

    public RaylibAudioServiceTests(PulseAudioNullSink sink)
    {
        // Taking the fixture as a parameter needs no further use of it: the server is running and
        // PULSE_SERVER is set before Open looks for a device.
        _ = sink;
        _audio = AudioService.Open(_warnings.Add);
    }

    public void Dispose()
    {
        // The service closes before the folder holding its files is removed. One test has already
        // disposed it by now, so a second call must do no harm.
        _audio.Dispose();
        _temp.Dispose();
    }

    string Tone(string name, double seconds)
    {
        var path = _temp.Combine(name);
        WaveFile.WriteTone(path, seconds);
        return path;
    }

    /// <summary>Updates the service like the frame loop until the condition holds (or 10 s pass).</summary>
    bool RunFramesUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first update, so one that already holds returns true
        // without advancing the service. Callers must use the result, or a timeout passes
        // unnoticed.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                return false;
            _audio.Update();
            Thread.Sleep(15);
        }
        return true;
    }

    [Fact]
    public void With_a_device_the_raylib_service_opens_without_warnings()
    {
        Assert.IsType<RaylibAudioService>(_audio);
        Assert.True(_audio.IsDeviceReady);
        Assert.Empty(_warnings);
        // Only one service may hold the device, so a second Open throws while this one is alive.
        Assert.Throws<InvalidOperationException>(() => AudioService.Open(_warnings.Add));
    }

    [Fact]
    public void A_sound_plays_overlaps_pauses_resumes_and_stops()
    {
        // Three seconds is long enough that the sound cannot end by itself between the checks.
        var sound = _audio.LoadSound(Tone("effect.wav", 3))!;
        Assert.NotNull(sound);
        Assert.False(sound.IsPlaying);

        sound.Play();
        // The second Play overlaps the first, so the later Pause and Stop must reach both for
        // IsPlaying to turn false.
        sound.Play();
        Assert.True(sound.IsPlaying);

        sound.Pause();
        Assert.False(sound.IsPlaying);
        sound.Resume();
        Assert.True(sound.IsPlaying);

        sound.Stop();
        Assert.False(sound.IsPlaying);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_short_sound_ends_by_itself()
    {
        var sound = _audio.LoadSound(Tone("blip.wav", 0.2))!;
        sound.Play();

        Assert.True(RunFramesUntil(() => !sound.IsPlaying), "the sound never ended");
    }

    [Fact]
    public void Music_without_looping_stops_at_its_end_and_looping_music_goes_on()
    {
        var once = _audio.LoadMusic(Tone("once.wav", 0.3))!;
        var looped = _audio.LoadMusic(Tone("looped.wav", 0.3))!;
        Assert.InRange(once.Length, 0.29f, 0.31f);
        // Looping is on by default for music, so only this track is changed.
        once.IsLooping = false;
        Assert.True(looped.IsLooping);

        once.Play();
        looped.Play();
        Assert.True(once.IsPlaying);

        Assert.True(RunFramesUntil(() => !once.IsPlaying), "the music without looping never ended");
        // The looped track, as long as the other, has now reached its end too; go well past it.
        var afterEnd = Stopwatch.StartNew();
        // Another 0.4 s exceeds the track's whole 0.3 s, so it must have wrapped round to be
        // playing still. The result is ignored because reaching the time is all that is wanted.
        RunFramesUntil(() => afterEnd.Elapsed > TimeSpan.FromSeconds(0.4));
        Assert.True(looped.IsPlaying);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Music_pauses_resumes_and_stops()
    {
        var music = _audio.LoadMusic(Tone("song.wav", 2))!;
        music.Play();
        _audio.Update();
        Assert.True(music.IsPlaying);

        music.Pause();
        Assert.False(music.IsPlaying);
        music.Resume();
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
    }

    [Theory]
    [InlineData("noise.wav")]
    [InlineData("noise.ogg")]
    [InlineData("noise.mp3")]
    public void A_file_that_does_not_decode_gives_null_and_a_clear_warning(string name)
    {
        var path = _temp.Combine(name);
        // A fixed pattern (0, 138, 25, …) that is not valid audio. The extension is a supported
        // one, so the load gets as far as decoding and fails there.
        File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());

        Assert.Null(_audio.LoadSound(path));
        Assert.Null(_audio.LoadMusic(path));

        Assert.Equal(2, _warnings.Count);
        Assert.All(_warnings, w => Assert.Contains("could not be decoded", w));
    }

    [Fact]
    public void Volumes_are_clamped_and_handles_outlive_their_service_harmlessly()
    {
        var music = _audio.LoadMusic(Tone("song.wav", 1))!;
        var sound = _audio.LoadSound(Tone("effect.wav", 1))!;
        // Out-of-range volumes go to the nearest bound, 3 to 1 and -2 to 0, and NaN becomes 0.
        music.Volume = 3;
        sound.Volume = -2;
        _audio.MasterVolume = float.NaN;
        Assert.Equal(1f, music.Volume);
        Assert.Equal(0f, sound.Volume);
        Assert.Equal(0f, _audio.MasterVolume);

        music.Play();
        sound.Play();
        // The handles are still playing when their service goes. From here on, Play, Update and
        // the handle's own Dispose must do nothing rather than touch the closed device.
        _audio.Dispose();

        Assert.False(_audio.IsDeviceReady);
        music.Play();
        sound.Play();
        Assert.False(music.IsPlaying);
        Assert.False(sound.IsPlaying);
        _audio.Update();
        music.Dispose();
    }
}
