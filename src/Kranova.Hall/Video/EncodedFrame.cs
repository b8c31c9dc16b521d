namespace Kranova.Hall.Video;

/// <summary>
/// One encoded picture: every NAL unit of the frame in Annex B form (start codes included), so it can be sent
/// as a single payload. An IDR frame carries its SPS and PPS in front. The bytes are shared by every receiver
/// and must not be changed.
/// </summary>
public sealed class EncodedFrame(byte[] data, bool isKeyFrame, long index, DateTimeOffset? captured = null)
{
    /// <summary>When the picture was taken, as the frame's <see cref="CaptureTimeSei"/> message says; null when it carries none.</summary>
    public DateTimeOffset? Captured { get; } = captured;

    /// <summary>The Annex B bytes of the whole frame.</summary>
    public byte[] Data { get; } = data;

    /// <summary>True for an IDR frame (decodable on its own).</summary>
    public bool IsKeyFrame { get; } = isKeyFrame;

    /// <summary>The frame's number in its stream, counted from 0 when the encoder opened.</summary>
    public long Index { get; } = index;
}
