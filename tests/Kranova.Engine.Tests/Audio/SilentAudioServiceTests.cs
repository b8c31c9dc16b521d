/*
 * Covers the audio service used when no device can be opened. It plays nothing, yet it checks
 * files, clamps volumes and enforces its thread as a caller would notice, so mistakes show up on
 * machines without sound too. Problems with files are reported by a null result and a warning
 * collected in _warnings, while a call from the wrong thread throws.
 */
using Kranova.Engine.Audio;
using Kranova.Engine.Tests.Storage;

namespace Kranova.Engine.Tests.Audio;

public sealed class SilentAudioServiceTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<string> _warnings = [];

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Writes a real 0.1 s tone, because loading still checks the file. Calls with the same name
    /// overwrite one file.
    /// </summary>
    string Tone(string name = "tone.wav")
    {
        var path = _temp.Combine(name);
        WaveFile.WriteTone(path, 0.1);
        return path;
    }

    [Fact]
    public void Without_a_device_opening_gives_the_silent_service_with_one_warning()
    {
        // The delegate replaces the attempt to open a device, so the fallback is reached even on a
        // machine that has one.
        using var audio = AudioService.Open(_warnings.Add, openDevice: () => false);

        Assert.IsType<SilentAudioService>(audio);
        Assert.False(audio.IsDeviceReady);
        Assert.Contains("no audio device", Assert.Single(_warnings));

        var music = audio.LoadMusic(Tone());
        var sound = audio.LoadSound(Tone("effect.wav"));
        Assert.NotNull(music);
        Assert.NotNull(sound);
        // Playing is accepted but never starts, and it adds no warning to the one from opening.
        music.Play();
        sound.Play();
        audio.Update();
        Assert.False(music.IsPlaying);
        Assert.False(sound.IsPlaying);
        Assert.Single(_warnings);
    }

    /// <summary>
    /// Infinities go to the nearest bound, while NaN, which has none, counts as silence.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Volumes_are_clamped_to_zero_to_one(float set, float expected)
    {
        using var audio = new SilentAudioService(_warnings.Add);
        var music = audio.LoadMusic(Tone())!;
        var sound = audio.LoadSound(Tone())!;

        audio.MasterVolume = set;
        music.Volume = set;
        sound.Volume = set;

        Assert.Equal(expected, audio.MasterVolume);
        Assert.Equal(expected, music.Volume);
        Assert.Equal(expected, sound.Volume);
    }

    /// <summary>
    /// Each row leaves one reason to fail: a supported extension with no file, an existing file of
    /// an unsupported type, or a blank name.
    /// </summary>
    public static TheoryData<string, string> UnloadableFiles => new()
    {
        { "missing.ogg", "does not exist" },
        { "missing.wav", "does not exist" },
        { "song.flac", "not supported" },
        { "notes.txt", "not supported" },
        { "no-extension", "not supported" },
        { "", "no file was named" },
        { "   ", "no file was named" },
    };

    [Theory]
    [MemberData(nameof(UnloadableFiles))]
    public void A_file_that_cannot_be_loaded_gives_null_and_a_warning_naming_it_and_why(string name, string reason)
    {
        using var audio = new SilentAudioService(_warnings.Add);
        // Blank names are passed as they are; joined to the folder they would no longer be blank.
        var path = string.IsNullOrWhiteSpace(name) ? name : _temp.Combine(name);
        // These files are created so that their type, not their absence, is the reason for
        // refusal.
        if (name.EndsWith(".flac") || name.EndsWith(".txt") || name == "no-extension")
            File.WriteAllText(path, "content");

        Assert.Null(audio.LoadMusic(path));
        Assert.Null(audio.LoadSound(path));

        Assert.Equal(2, _warnings.Count);
        Assert.All(_warnings, w => Assert.Contains(reason, w));
        Assert.All(_warnings, w => Assert.Contains($"\"{path}\"", w));
    }

    [Fact]
    public void A_folder_named_like_a_sound_is_not_loaded()
    {
        using var audio = new SilentAudioService(_warnings.Add);
        var folder = _temp.Combine("folder.wav");
        // A directory with a playable extension exists on disk but is not a file, so it is
        // reported as missing.
        Directory.CreateDirectory(folder);

        Assert.Null(audio.LoadSound(folder));
        Assert.Contains("does not exist", Assert.Single(_warnings));
    }

    [Fact]
    public void Module_files_are_music_only()
    {
        using var audio = new SilentAudioService(_warnings.Add);
        var path = _temp.Combine("tune.mod");
        // The content is just zeros, so acceptance here rests on the extension and not on
        // decoding.
        File.WriteAllBytes(path, new byte[64]);

        Assert.NotNull(audio.LoadMusic(path));
        Assert.Null(audio.LoadSound(path));
        Assert.Contains("not supported", Assert.Single(_warnings));
    }

    [Fact]
    public void Calls_from_another_thread_are_refused_with_the_way_to_hand_them_over()
    {
        using var audio = new SilentAudioService(_warnings.Add);
        var music = audio.LoadMusic(Tone())!;

        // The file is written beforehand, so the load on the other thread has no reason to fail
        // except the thread.
        var other = Tone("other.wav");
        Exception?[] errors = [];
        // Exceptions are recorded inside the thread because one escaping it would end the test
        // process. Join makes the array ready to read.
        var thread = new Thread(() => errors =
        [
            Record.Exception(() => audio.LoadSound(other)),
            Record.Exception(() => audio.Update()),
            Record.Exception(() => music.Play()),
        ]);
        thread.Start();
        thread.Join();

        // Without this check, an array left empty would let the check on all of its items pass.
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(e).Message));
    }
}
