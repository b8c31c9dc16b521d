using System.Runtime.InteropServices;

namespace Kranova.FFmpeg;

/// <summary>
/// Loads Debian's FFmpeg 5.1 libraries by soname, once per process and only the ones a caller asks for: codecs
/// (libavcodec with libavutil), scaling (libswscale) and containers (libavformat). Each library's version is checked
/// against the one the structure offsets in <see cref="Layout"/> were written for before any call goes through.
/// Every failure is an <see cref="FFmpegException"/> with one line that says what to install.
/// </summary>
public static unsafe class FFmpegLibraries
{
    const string AvUtil = "libavutil.so.57";
    const string AvCodec = "libavcodec.so.59";
    const string SwScale = "libswscale.so.6";
    const string AvFormat = "libavformat.so.59";

    static readonly Lazy<CodecApi> CodecLoaded = new(() => LoadCodec(Layout.WrittenFor), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<ScaleApi> ScaleLoaded = new(() => LoadScale(Layout.WrittenFor), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<FormatApi> FormatLoaded = new(() => LoadFormat(Layout.WrittenFor), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>libavcodec and libavutil; loads and checks them on first use.</summary>
    public static CodecApi Codec => CodecLoaded.Value;

    /// <summary>libswscale (with the codec libraries).</summary>
    public static ScaleApi Scale => ScaleLoaded.Value;

    /// <summary>libavformat (with the codec libraries).</summary>
    public static FormatApi Format => FormatLoaded.Value;

    /// <summary>True once <see cref="Codec"/> loaded; a caller freeing what it made can tell there is nothing to free.</summary>
    public static bool IsCodecLoaded => CodecLoaded.IsValueCreated;

    /// <summary>
    /// Loads the codec libraries and checks them against <paramref name="expected"/>; the loading path every use
    /// takes, open for a test to hand it other versions than <see cref="Layout.WrittenFor"/>.
    /// </summary>
    internal static CodecApi LoadCodec(ExpectedVersions expected)
    {
        var avutil = Open(AvUtil, "libavutil57");
        var avcodec = Open(AvCodec, "libavcodec59");
        CheckVersion("libavutil", ((delegate* unmanaged<uint>)Export(avutil, "avutil_version"))(), expected.AvUtil);
        CheckVersion("libavcodec", ((delegate* unmanaged<uint>)Export(avcodec, "avcodec_version"))(), expected.AvCodec);
        var api = new CodecApi(avcodec, avutil);
        // Damage on a live stream is counted and errors come back as codes; the library's own printing is noise.
        api.av_log_set_level(Constants.LogFatal);
        CheckFrameAndPacket(api);
        return api;
    }

    internal static ScaleApi LoadScale(ExpectedVersions expected)
    {
        _ = Codec;
        var swscale = Open(SwScale, "libswscale6");
        CheckVersion("libswscale", ((delegate* unmanaged<uint>)Export(swscale, "swscale_version"))(), expected.SwScale);
        return new ScaleApi(swscale);
    }

    internal static FormatApi LoadFormat(ExpectedVersions expected)
    {
        _ = Codec;
        var avformat = Open(AvFormat, "libavformat59");
        CheckVersion("libavformat", ((delegate* unmanaged<uint>)Export(avformat, "avformat_version"))(), expected.AvFormat);
        return new FormatApi(avformat);
    }

    /// <summary>The one line that refuses a library whose major version is not the offsets', or null when it is.</summary>
    public static string? VersionMismatch(string library, LibraryVersion loaded, int expectedMajor) =>
        loaded.Major == expectedMajor
            ? null
            : $"{library} {loaded} is loaded, but the structure offsets of Kranova.FFmpeg were written for {library} {expectedMajor}: install Debian's {library}{expectedMajor} or measure the offsets anew.";

    static void CheckVersion(string library, uint packed, int expectedMajor)
    {
        if (VersionMismatch(library, LibraryVersion.FromPacked(packed), expectedMajor) is { } line)
            throw new FFmpegException(line);
    }

    // A fresh frame and packet have known values in known places: a cheap check that the offsets are the library's.
    static void CheckFrameAndPacket(CodecApi api)
    {
        var frame = api.av_frame_alloc();
        var packet = api.av_packet_alloc();
        try
        {
            if (frame == 0 || packet == 0)
                throw new FFmpegException("Out of memory checking FFmpeg's structures.");
            if (Native.Read<int>(frame, Layout.FrameFormat) != -1 || Native.Read<int>(frame, Layout.FrameKeyFrame) != 1
                || Native.Read<long>(frame, Layout.FramePts) != Constants.NoTimestamp)
                throw new FFmpegException("libavutil's AVFrame is not laid out as Kranova.FFmpeg's offsets say (FFmpeg 5.1).");
            if (Native.Read<long>(packet, Layout.PacketPts) != Constants.NoTimestamp || Native.Read<long>(packet, Layout.PacketDts) != Constants.NoTimestamp
                || Native.Read<nint>(packet, Layout.PacketData) != 0 || Native.Read<int>(packet, Layout.PacketSize) != 0)
                throw new FFmpegException("libavcodec's AVPacket is not laid out as Kranova.FFmpeg's offsets say (FFmpeg 5.1).");
        }
        finally
        {
            if (frame != 0)
                api.av_frame_free(&frame);
            if (packet != 0)
                api.av_packet_free(&packet);
        }
    }

    static nint Open(string soname, string package) =>
        NativeLibrary.TryLoad(soname, out var handle)
            ? handle
            : throw new FFmpegException($"{soname} could not be loaded: install Debian's {package} (scripts/setup.sh does).");

    internal static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address)
            ? address
            : throw new FFmpegException($"The FFmpeg libraries on this machine lack {name}.");
}
