namespace Kranova.Hall.Tests.Video;

/// <summary>Reads NAL units of an Annex B frame, and the few header fields the tests check.</summary>
internal static class Nal
{
    public static List<(int Type, byte[] Payload)> Units(byte[] frame)
    {
        var units = new List<(int, byte[])>();
        var starts = new List<(int At, int Length)>();
        for (var i = 0; i + 2 < frame.Length; i++)
        {
            if (frame[i] == 0 && frame[i + 1] == 0 && frame[i + 2] == 1)
            {
                starts.Add((i + 3, 3));
                i += 2;
            }
        }
        for (var k = 0; k < starts.Count; k++)
        {
            var end = k + 1 < starts.Count ? starts[k + 1].At - 3 : frame.Length;
            while (k + 1 < starts.Count && end > starts[k].At && frame[end - 1] == 0)
                end--;
            var payload = frame[starts[k].At..end];
            units.Add((payload[0] & 0x1F, payload));
        }
        return units;
    }

    public static int[] Types(byte[] frame) => [.. Units(frame).Select(u => u.Type)];

    // The capture time of a received frame, read the way a receiver knows nothing of the hall would: the SEI unit
    // (type 6) with emulation prevention taken out, its user-data-unregistered message and our UUID.
    public static long? CaptureMicroseconds(byte[] frame)
    {
        long? found = null;
        foreach (var (type, payload) in Units(frame))
        {
            if (type != 6) continue;
            var rbsp = new List<byte>();
            var zeros = 0;
            foreach (var b in payload.Skip(1))
            {
                if (zeros >= 2 && b == 3)
                {
                    zeros = 0;
                    continue;
                }
                rbsp.Add(b);
                zeros = b == 0 ? zeros + 1 : 0;
            }
            var at = 0;
            while (at < rbsp.Count && rbsp[at] != 0x80)
            {
                int kind = 0, size = 0;
                while (rbsp[at] == 0xFF) { kind += 255; at++; }
                kind += rbsp[at++];
                while (rbsp[at] == 0xFF) { size += 255; at++; }
                size += rbsp[at++];
                var message = rbsp.GetRange(at, size).ToArray();
                at += size;
                if (kind == 5 && size == 24 && message.AsSpan(0, 16).SequenceEqual(new Guid("a3c1f07e-5d2b-4e96-b8f4-1c7d9e2a6b35").ToByteArray(bigEndian: true)))
                {
                    Assert.Null(found);
                    found = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(message.AsSpan(16));
                }
            }
        }
        return found;
    }

    /// <summary>A slice's slice_type (0 P, 1 B, 2 I, +5 when all slices of the picture share it).</summary>
    public static int SliceType(byte[] payload)
    {
        var bits = new BitReader(payload, 1);
        bits.Ue(); // first_mb_in_slice
        return bits.Ue();
    }

    sealed class BitReader(byte[] data, int start)
    {
        int _bit = start * 8;

        int Bit()
        {
            var b = (data[_bit >> 3] >> (7 - (_bit & 7))) & 1;
            _bit++;
            return b;
        }

        public int Ue()
        {
            var zeros = 0;
            while (Bit() == 0)
                zeros++;
            var value = 0;
            for (var i = 0; i < zeros; i++)
                value = (value << 1) | Bit();
            return (1 << zeros) - 1 + value;
        }
    }
}
