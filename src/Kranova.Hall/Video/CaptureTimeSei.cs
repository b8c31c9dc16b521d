using System.Buffers.Binary;

namespace Kranova.Hall.Video;

/// <summary>
/// The capture time of a frame, carried in the frame itself: an H.264 SEI message of type user data unregistered
/// (payload type 5) holding the hall's own UUID and then the time the picture was taken, in microseconds since
/// 1970-01-01 UTC as a big-endian 64-bit number. Decoders skip user data they do not know; a receiver that knows the
/// UUID can tell how old each picture is.
/// </summary>
public static class CaptureTimeSei
{
    /// <summary>The UUID that marks the hall's capture-time message.</summary>
    public static readonly Guid Uuid = new("a3c1f07e-5d2b-4e96-b8f4-1c7d9e2a6b35");

    private const byte SeiNalHeader = 0x06; // nal_ref_idc 0, nal_unit_type 6
    private const byte UserDataUnregistered = 5;
    private const int PayloadSize = 16 + 8;

    /// <summary>The UUID in the byte order of the message (RFC 4122, most significant byte first).</summary>
    public static byte[] UuidBytes() => Uuid.ToByteArray(bigEndian: true);

    /// <summary>Microseconds since 1970-01-01 UTC of <paramref name="time"/>.</summary>
    public static long Microseconds(DateTimeOffset time) => (time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    /// <summary>The SEI NAL unit for <paramref name="captured"/>, in Annex B form (start code first).</summary>
    public static byte[] Nal(DateTimeOffset captured)
    {
        Span<byte> rbsp = stackalloc byte[2 + PayloadSize + 1];
        rbsp[0] = UserDataUnregistered;
        rbsp[1] = PayloadSize;
        UuidBytes().CopyTo(rbsp[2..]);
        BinaryPrimitives.WriteInt64BigEndian(rbsp[18..], Microseconds(captured));
        rbsp[^1] = 0x80; // rbsp_trailing_bits
        var nal = new List<byte>(4 + 1 + rbsp.Length + 4) { 0, 0, 0, 1, SeiNalHeader };
        // Emulation prevention: no 00 00 followed by 00, 01, 02 or 03 inside the unit.
        var zeros = 0;
        foreach (var b in rbsp)
        {
            if (zeros >= 2 && b <= 3)
            {
                nal.Add(3);
                zeros = 0;
            }
            nal.Add(b);
            zeros = b == 0 ? zeros + 1 : 0;
        }
        return [.. nal];
    }

    /// <summary>
    /// <paramref name="frame"/> (Annex B) with the capture-time message put in front of its first slice, after any
    /// parameter sets and other SEI, as the stream order of an access unit wants it.
    /// </summary>
    public static byte[] Insert(byte[] frame, DateTimeOffset captured)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var at = FirstSlice(frame);
        var sei = Nal(captured);
        var result = new byte[frame.Length + sei.Length];
        frame.AsSpan(0, at).CopyTo(result);
        sei.CopyTo(result.AsSpan(at));
        frame.AsSpan(at).CopyTo(result.AsSpan(at + sei.Length));
        return result;
    }

    // Where the start code of the first coded slice (NAL type 1 to 5) begins; the end when there is none.
    private static int FirstSlice(byte[] frame)
    {
        for (var i = 0; i + 3 < frame.Length; i++)
        {
            if (frame[i] != 0 || frame[i + 1] != 0 || frame[i + 2] != 1) continue;
            var type = frame[i + 3] & 0x1F;
            if (type is >= 1 and <= 5) return i > 0 && frame[i - 1] == 0 ? i - 1 : i;
            i += 2;
        }
        return frame.Length;
    }
}
