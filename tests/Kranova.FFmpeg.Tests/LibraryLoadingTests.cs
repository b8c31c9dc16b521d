/*
 * Checks that the FFmpeg libraries are accepted only when their major version equals the one the
 * structure offsets were written for. The refusal tests leave the installed libraries alone and
 * raise one expected number instead, then read the exception's message. The other tests load the
 * real libraries with the true numbers, and try the version comparison and the unpacking of packed
 * versions on plain values. The loading tests need the matching FFmpeg libraries on the machine.
 */
namespace Kranova.FFmpeg.Tests;

public class LibraryLoadingTests
{
    /// <summary>
    /// Each row names the library whose expected version is raised and the load call that must
    /// notice it. libavutil goes with the codec group, so LoadCodec has to check it besides
    /// libavcodec.
    /// </summary>
    public static TheoryData<string, string> WrongVersions => new()
    {
        { "libavcodec", "codec" },
        { "libavutil", "codec" },
        { "libswscale", "scale" },
        { "libavformat", "format" },
    };

    static void Load(string group, ExpectedVersions expected)
    {
        switch (group)
        {
            case "codec": FFmpegLibraries.LoadCodec(expected); break;
            case "scale": FFmpegLibraries.LoadScale(expected); break;
            default: FFmpegLibraries.LoadFormat(expected); break;
        }
    }

    /// <summary>
    /// Changes one number in a copy of WrittenFor, so a refusal can only come from the named
    /// library.
    /// </summary>
    static ExpectedVersions OneMajorOff(string library)
    {
        var w = Layout.WrittenFor;
        return library switch
        {
            "libavcodec" => w with { AvCodec = w.AvCodec + 1 },
            "libavutil" => w with { AvUtil = w.AvUtil + 1 },
            "libswscale" => w with { SwScale = w.SwScale + 1 },
            _ => w with { AvFormat = w.AvFormat + 1 },
        };
    }

    [Theory]
    [MemberData(nameof(WrongVersions))]
    public void A_library_of_another_major_version_than_the_offsets_is_refused_in_one_line_naming_both(string library, string group)
    {
        var expected = OneMajorOff(library);
        var e = Assert.Throws<FFmpegException>(() => Load(group, expected));

        Assert.DoesNotContain('\n', e.Message);
        // The first number is the full version found, the second only the major that was expected.
        Assert.Matches($@"^{library} \d+\.\d+\.\d+ is loaded, but the structure offsets of Kranova\.FFmpeg were written for {library} \d+: ", e.Message);
        var wanted = library switch
        {
            "libavcodec" => expected.AvCodec,
            "libavutil" => expected.AvUtil,
            "libswscale" => expected.SwScale,
            _ => expected.AvFormat,
        };
        // The message must carry the number passed in, not the constant in Layout: if WrittenFor
        // had 59 for libavcodec, this asks for "libavcodec 60" and the package "libavcodec60".
        Assert.Contains($"written for {library} {wanted}: ", e.Message);
        Assert.Contains($"install Debian's {library}{wanted}", e.Message);
    }

    [Fact]
    public unsafe void The_machine_s_libraries_are_the_ones_the_offsets_were_written_for_and_load()
    {
        var codec = FFmpegLibraries.LoadCodec(Layout.WrittenFor);
        FFmpegLibraries.LoadScale(Layout.WrittenFor);
        FFmpegLibraries.LoadFormat(Layout.WrittenFor);
        // A non-zero pointer shows that the native function was bound and that this build has an
        // H.264 decoder.
        Assert.NotEqual(0, (nint)codec.avcodec_find_decoder(Constants.CodecIdH264));
        // Reading the property twice must give one object, not a fresh load each time.
        Assert.Same(FFmpegLibraries.Codec, FFmpegLibraries.Codec);
    }

    [Theory]
    [InlineData(59, 37, 100, 59, true)]
    [InlineData(59, 0, 0, 59, true)]   // another minor of the same major keeps the layout
    [InlineData(59, 99, 255, 59, true)]
    [InlineData(60, 31, 102, 59, false)]
    [InlineData(58, 134, 100, 59, false)]
    public void Only_the_major_version_decides(int major, int minor, int micro, int expectedMajor, bool accepted)
    {
        // VersionMismatch returns null for an accepted version and the message otherwise. Both a
        // newer major (60) and an older one (58) are refused against 59.
        var line = FFmpegLibraries.VersionMismatch("libavcodec", new LibraryVersion(major, minor, micro), expectedMajor);
        Assert.Equal(accepted, line == null);
        if (line != null)
            Assert.StartsWith($"libavcodec {major}.{minor}.{micro} is loaded", line);
    }

    /// <summary>
    /// The major sits above bit 16, the minor in bits 8 to 15 and the micro in the low byte:
    /// 0x3B2564 splits into 0x3B = 59, 0x25 = 37 and 0x64 = 100.
    /// </summary>
    [Theory]
    [InlineData(0x3B2564u, 59, 37, 100)]
    [InlineData(0x391C64u, 57, 28, 100)]
    [InlineData(0x010203u, 1, 2, 3)]
    public void A_packed_version_unpacks_as_FFmpeg_packs_it(uint packed, int major, int minor, int micro) =>
        Assert.Equal(new LibraryVersion(major, minor, micro), LibraryVersion.FromPacked(packed));
}
