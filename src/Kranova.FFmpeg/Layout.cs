namespace Kranova.FFmpeg;

/// <summary>
/// Where the fields the binding reads and writes lie in FFmpeg's structures (x86-64), measured against Debian 12's
/// FFmpeg 5.1 headers. FFmpeg keeps its public structures' layout within a major version, so the libraries are
/// checked by major version when they load (<see cref="WrittenFor"/>); a fresh frame, packet and stream are checked
/// against the offsets too.
/// </summary>
public static class Layout
{
    /// <summary>The major versions the offsets were written for: FFmpeg 5.1.</summary>
    public static readonly ExpectedVersions WrittenFor = new(AvCodec: 59, AvUtil: 57, AvFormat: 59, SwScale: 6);

    // AVFrame
    public const int FrameData = 0;
    public const int FrameLinesize = 64;
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameFormat = 116;
    public const int FrameKeyFrame = 120;
    public const int FramePictType = 124;
    public const int FramePts = 136;

    // AVPacket
    public const int PacketPts = 8;
    public const int PacketDts = 16;
    public const int PacketData = 24;
    public const int PacketSize = 32;
    public const int PacketStreamIndex = 36;
    public const int PacketFlags = 40;
    public const int PacketDuration = 64;

    // AVFormatContext
    public const int FormatContextPb = 32;
    public const int FormatContextStreamCount = 44;
    public const int FormatContextStreams = 48;
    public const int FormatContextUrl = 56;

    // AVStream
    public const int StreamIndex = 0;
    public const int StreamTimeBase = 16;
    public const int StreamCodecParameters = 208;

    // AVCodecParameters
    public const int ParametersCodecType = 0;
    public const int ParametersCodecId = 4;
    public const int ParametersExtradata = 16;
    public const int ParametersExtradataSize = 24;
    public const int ParametersFormat = 28;
    public const int ParametersWidth = 56;
    public const int ParametersHeight = 60;
}

/// <summary>The major version of each library a set of structure offsets holds for.</summary>
public sealed record ExpectedVersions(int AvCodec, int AvUtil, int AvFormat, int SwScale);
