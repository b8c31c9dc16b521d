namespace Kranova.Hall.Video;

/// <summary>Settings of one H.264 encoder. The defaults suit a booth camera: 640 x 480 at 30 fps, low latency.</summary>
public sealed record H264EncoderOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public int FramesPerSecond { get; init; } = 30;

    /// <summary>Target bit rate in bits per second.</summary>
    public int BitRate { get; init; } = 1_200_000;

    /// <summary>The longest run of frames between two IDR frames; none means 2 s' worth (60 at 30 fps).</summary>
    public int? KeyFrameInterval { get; init; }

    /// <summary>The IDR interval in frames that the encoder uses.</summary>
    public int EffectiveKeyFrameInterval => KeyFrameInterval ?? 2 * FramesPerSecond;

    /// <summary>libx264 speed preset: "ultrafast" or "veryfast" keep a booth camera well within a frame's time.</summary>
    public string Preset { get; init; } = "ultrafast";

    /// <summary>Encoder threads; 1 keeps many cameras of one hall from fighting over cores.</summary>
    public int Threads { get; init; } = 1;

    internal void Validate()
    {
        if (Width is < 16 or > 4096 || Height is < 16 or > 4096 || Width % 2 != 0 || Height % 2 != 0)
            throw new ArgumentException($"Picture size {Width}x{Height} must be even and between 16 and 4096.");
        if (FramesPerSecond is < 1 or > 120)
            throw new ArgumentException($"Frame rate {FramesPerSecond} must be between 1 and 120.");
        if (KeyFrameInterval is < 1 || KeyFrameInterval > 2 * FramesPerSecond)
            throw new ArgumentException($"An IDR frame must come at least every 2 s ({2 * FramesPerSecond} frames); {KeyFrameInterval} was asked.");
        if (BitRate < 10_000)
            throw new ArgumentException($"Bit rate {BitRate} is too low.");
        if (Preset is not ("ultrafast" or "superfast" or "veryfast" or "faster" or "fast" or "medium"))
            throw new ArgumentException($"Unknown libx264 preset '{Preset}'.");
        if (Threads is < 1 or > 16)
            throw new ArgumentException($"Thread count {Threads} must be between 1 and 16.");
    }
}
