namespace Kranova.Engine.Video;

/// <summary>Reads just enough of an H.264 Annex B piece to tell what it holds.</summary>
internal static class AnnexB
{
    internal enum PieceKind
    {
        /// <summary>Not Annex B: no start code in front, or a NAL header with its forbidden bit set.</summary>
        Invalid,

        /// <summary>Only NAL units without picture data: parameter sets, SEI, delimiters.</summary>
        NoPicture,

        /// <summary>Holds the first slice of an IDR picture, so decoding can start here.</summary>
        KeyFrameStart,

        /// <summary>Holds picture slices, none of which starts an IDR picture.</summary>
        Picture,
    }

    const int NalSliceNonIdr = 1;
    const int NalSliceIdr = 5;

    public static PieceKind Classify(ReadOnlySpan<byte> piece)
    {
        var start = NextStart(piece, 0, out var codeLength);
        // Zero bytes may stand before the first start code, nothing else.
        if (start < 0 || piece[..start].IndexOfAnyExcept((byte)0) >= 0)
            return PieceKind.Invalid;
        var kind = PieceKind.NoPicture;
        while (start >= 0)
        {
            var header = start + codeLength;
            if (header >= piece.Length)
                return PieceKind.Invalid;
            var next = NextStart(piece, header, out var nextLength);
            var nal = piece[header];
            if ((nal & 0x80) != 0)
                return PieceKind.Invalid;
            var type = nal & 0x1F;
            if (type is >= NalSliceNonIdr and <= NalSliceIdr)
            {
                // first_mb_in_slice is the slice header's first ue(v); it is 0 exactly when the first bit is 1.
                var firstSlice = header + 1 < piece.Length && (piece[header + 1] & 0x80) != 0;
                if (type == NalSliceIdr && firstSlice)
                    kind = PieceKind.KeyFrameStart;
                else if (kind == PieceKind.NoPicture)
                    kind = PieceKind.Picture;
            }
            start = next;
            codeLength = nextLength;
        }
        return kind;
    }

    /// <summary>The offset of the next 00 00 01 (or 00 00 00 01) at or after <paramref name="from"/>, or -1.</summary>
    internal static int NextStart(ReadOnlySpan<byte> data, int from, out int codeLength)
    {
        codeLength = 0;
        for (var i = from; i + 2 < data.Length;)
        {
            var found = data[i..].IndexOf((ReadOnlySpan<byte>)[0, 0, 1]);
            if (found < 0)
                return -1;
            var at = i + found;
            if (at > from && data[at - 1] == 0)
            {
                codeLength = 4;
                return at - 1;
            }
            codeLength = 3;
            return at;
        }
        return -1;
    }

    /// <summary>Splits a stream into its NAL units, each with its start code.</summary>
    internal static List<byte[]> SplitUnits(ReadOnlySpan<byte> stream)
    {
        var units = new List<byte[]>();
        var start = NextStart(stream, 0, out _);
        while (start >= 0)
        {
            var next = NextStart(stream, start + 3, out _);
            var end = next < 0 ? stream.Length : next;
            units.Add(stream[start..end].ToArray());
            start = next;
        }
        return units;
    }
}
