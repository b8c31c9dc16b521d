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
