namespace Kranova.Engine.Video;

/// <summary>
/// A decoded YUV 4:2:0 picture as the decoder holds it: a full-size luma plane and two half-size chroma planes,
/// each with rows of its own stride (at least the plane's width). The spans point into the decoder's memory and
/// stay valid only until its next <see cref="H264Decoder.Decode"/> or <see cref="H264Decoder.Dispose"/>.
/// </summary>
public readonly ref struct VideoFrame
{
    internal VideoFrame(ReadOnlySpan<byte> y, int strideY, ReadOnlySpan<byte> u, int strideU, ReadOnlySpan<byte> v, int strideV,
        int width, int height, long number, long timestamp)
    {
        Y = y;
        StrideY = strideY;
        U = u;
        StrideU = strideU;
        V = v;
        StrideV = strideV;
        Width = width;
        Height = height;
        Number = number;
        Timestamp = timestamp;
    }

    /// <summary>Luma, <see cref="Height"/> rows of <see cref="StrideY"/> bytes.</summary>
    public ReadOnlySpan<byte> Y { get; }
    public int StrideY { get; }

    /// <summary>Blue-difference chroma, <see cref="ChromaHeight"/> rows of <see cref="StrideU"/> bytes.</summary>
    public ReadOnlySpan<byte> U { get; }
    public int StrideU { get; }

    /// <summary>Red-difference chroma, <see cref="ChromaHeight"/> rows of <see cref="StrideV"/> bytes.</summary>
    public ReadOnlySpan<byte> V { get; }
    public int StrideV { get; }

    public int Width { get; }
    public int Height { get; }
    public int ChromaWidth => (Width + 1) / 2;
    public int ChromaHeight => (Height + 1) / 2;

    /// <summary>Counts the pictures the decoder has produced, from 1; a new number means a new picture to upload.</summary>
    public long Number { get; }

    /// <summary>The timestamp given with the piece that started this picture.</summary>
    public long Timestamp { get; }
}
