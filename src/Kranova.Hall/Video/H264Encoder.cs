using Kranova.FFmpeg;
using static Kranova.FFmpeg.Constants;
using static Kranova.FFmpeg.Layout;
using static Kranova.FFmpeg.Native;

namespace Kranova.Hall.Video;

/// <summary>The pixel order of the pictures handed to <see cref="H264Encoder.Encode"/>.</summary>
public enum EncoderInput
{
    Rgba,
    Bgra,
}

/// <summary>
/// Encodes 32-bit pictures to H.264 with libx264: Constrained Baseline, no B-frames, tuned for zero latency,
/// one output frame for each input frame, an IDR at least every <see cref="H264EncoderOptions.EffectiveKeyFrameInterval"/>
/// frames and whenever <see cref="RequestKeyFrame"/> asks, with SPS and PPS in front of every IDR.
/// Not thread-safe: one thread at a time.
/// </summary>
public sealed unsafe class H264Encoder : IDisposable
{
    nint _context;
    nint _frame;
    nint _packet;
    nint _scaler;
    long _nextIndex;
    bool _keyFrameRequested;
    int _busy;

    public H264Encoder(H264EncoderOptions? options = null, EncoderInput input = EncoderInput.Rgba)
    {
        Options = options ?? new H264EncoderOptions();
        Options.Validate();
        Input = input;
        var f = Functions;
        try
        {
            Open(f);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public H264EncoderOptions Options { get; }
    public EncoderInput Input { get; }
    public int Width => Options.Width;
    public int Height => Options.Height;

    /// <summary>Frames encoded so far.</summary>
    public long FrameCount => _nextIndex;

    void Open(CodecApi f)
    {
        var name = "libx264\0"u8;
        nint codec;
        fixed (byte* p = name)
            codec = f.avcodec_find_encoder_by_name(p);
        if (codec == 0)
            throw new VideoCodecException("libavcodec on this machine has no libx264 encoder: install Debian's libx264-164 and libavcodec59.");
        _context = f.avcodec_alloc_context3(codec);
        if (_context == 0)
            throw new VideoCodecException("Out of memory opening the H.264 encoder.");

        var o = Options;
        Option("video_size", $"{o.Width}x{o.Height}");
        Option("pixel_format", "yuv420p");
        Option("time_base", $"1/{o.FramesPerSecond}");
        Option("b", o.BitRate.ToString());
        Option("g", o.EffectiveKeyFrameInterval.ToString());
        Option("bf", "0");
        Option("threads", o.Threads.ToString());
        Option("preset", o.Preset, OptSearchChildren);
        Option("tune", "zerolatency", OptSearchChildren);
        Option("profile", "baseline", OptSearchChildren);
        // A frame marked I becomes an IDR, not a recovery-point I frame.
        Option("forced-idr", "1", OptSearchChildren);
        // Constant-quality with a bit-rate cap: the scene is mostly still, so quiet frames stay small.
        Option("x264-params", $"keyint={o.EffectiveKeyFrameInterval}:min-keyint=1:scenecut=0:vbv-maxrate={o.BitRate / 1000}:vbv-bufsize={o.BitRate / 1000 / 2}:repeat-headers=1", OptSearchChildren);

        var ret = f.avcodec_open2(_context, codec, 0);
        if (ret < 0)
            throw new VideoCodecException($"The H.264 encoder did not open: {Describe(ret)}.");

        _packet = f.av_packet_alloc();
        _frame = f.av_frame_alloc();
        if (_packet == 0 || _frame == 0)
            throw new VideoCodecException("Out of memory opening the H.264 encoder.");
        Write(_frame, FrameWidth, o.Width);
        Write(_frame, FrameHeight, o.Height);
        Write(_frame, FrameFormat, 0); // AV_PIX_FMT_YUV420P
        ret = f.av_frame_get_buffer(_frame, 0);
        if (ret < 0)
            throw new VideoCodecException($"The encoder's picture buffer could not be allocated: {Describe(ret)}.");

        var source = PixelFormat(Input == EncoderInput.Rgba ? "rgba" : "bgra");
        _scaler = Scaler.sws_getContext(o.Width, o.Height, source, o.Width, o.Height, 0, SwsBilinear, 0, 0, 0);
        if (_scaler == 0)
            throw new VideoCodecException("libswscale could not convert the camera picture to yuv420p.");
    }

    void Option(string name, string value, int searchFlags = 0)
    {
        var ret = SetOption(_context, name, value, searchFlags);
        if (ret < 0)
            throw new VideoCodecException($"The encoder refused {name}={value}: {Describe(ret)}.");
    }

    /// <summary>The codec libraries; their absence or a wrong version is a <see cref="VideoCodecException"/> with the binding's line.</summary>
    static CodecApi Functions => Load(() => FFmpegLibraries.Codec);

    static ScaleApi Scaler => Load(() => FFmpegLibraries.Scale);

    static T Load<T>(Func<T> load)
    {
        try
        {
            return load();
        }
        catch (FFmpegException e)
        {
            throw new VideoCodecException(e.Message);
        }
    }

    /// <summary>Makes the next encoded frame an IDR (with SPS and PPS), for a receiver that joins mid-stream.</summary>
    public void RequestKeyFrame() => _keyFrameRequested = true;

    /// <summary>
    /// Encodes one picture of <see cref="Width"/> x <see cref="Height"/> 32-bit pixels laid out in rows of
    /// <paramref name="stride"/> bytes, and returns its encoded frame; with <paramref name="captured"/>, the frame
    /// carries that time in a <see cref="CaptureTimeSei"/> message.
    /// </summary>
    public EncodedFrame Encode(ReadOnlySpan<byte> pixels, int stride, DateTimeOffset? captured = null)
    {
        if (stride < Width * 4 || pixels.Length < (long)stride * (Height - 1) + Width * 4)
            throw new ArgumentException($"A {Width}x{Height} picture needs rows of at least {Width * 4} bytes; got {pixels.Length} bytes in rows of {stride}.");
        if (Interlocked.Exchange(ref _busy, 1) != 0)
            throw new InvalidOperationException("H264Encoder is used from two threads at once; it serves one thread at a time.");
        try
        {
            ObjectDisposedException.ThrowIf(_context == 0, this);
            var f = Functions;
            var ret = f.av_frame_make_writable(_frame);
            if (ret < 0)
                throw new VideoCodecException($"The encoder's picture buffer is not writable: {Describe(ret)}.");
            fixed (byte* src = pixels)
            {
                var srcPlanes = stackalloc byte*[4] { src, null, null, null };
                var srcStrides = stackalloc int[4] { stride, 0, 0, 0 };
                var dst = (byte**)((byte*)_frame + FrameData);
                var dstStrides = (int*)((byte*)_frame + FrameLinesize);
                Scaler.sws_scale(_scaler, srcPlanes, srcStrides, 0, Height, dst, dstStrides);
            }
            var index = _nextIndex++;
            Write(_frame, FramePts, index);
            Write(_frame, FramePictType, _keyFrameRequested ? PictureTypeI : PictureTypeNone);
            _keyFrameRequested = false;

            ret = f.avcodec_send_frame(_context, _frame);
            if (ret < 0)
                throw new VideoCodecException($"The H.264 encoder refused a picture: {Describe(ret)}.");
            var frame = Collect(f, index);
            return captured is { } time ? new EncodedFrame(CaptureTimeSei.Insert(frame.Data, time), frame.IsKeyFrame, index, time) : frame;
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    EncodedFrame Collect(CodecApi f, long index)
    {
        // With zero-latency tuning and no B-frames every picture comes out at once, as one packet.
        byte[]? data = null;
        var key = false;
        while (true)
        {
            var ret = f.avcodec_receive_packet(_context, _packet);
            if (ret == ErrorEagain || ret == ErrorEof)
                break;
            if (ret < 0)
                throw new VideoCodecException($"The H.264 encoder failed: {Describe(ret)}.");
            var size = Read<int>(_packet, PacketSize);
            var bytes = new ReadOnlySpan<byte>((void*)Read<nint>(_packet, PacketData), size);
            data = data == null ? bytes.ToArray() : [.. data, .. bytes];
            key |= (Read<int>(_packet, PacketFlags) & PacketFlagKey) != 0;
            f.av_packet_unref(_packet);
        }
        if (data == null)
            throw new VideoCodecException("The H.264 encoder held a picture back; it is meant to run without delay.");
        return new EncodedFrame(data, key, index);
    }

    public void Dispose()
    {
        if (!FFmpegLibraries.IsCodecLoaded)
            return;
        var f = Functions;
        if (_scaler != 0)
        {
            Scaler.sws_freeContext(_scaler);
            _scaler = 0;
        }
        if (_frame != 0)
        {
            var p = _frame;
            f.av_frame_free(&p);
            _frame = 0;
        }
        if (_packet != 0)
        {
            var p = _packet;
            f.av_packet_free(&p);
            _packet = 0;
        }
        if (_context != 0)
        {
            var p = _context;
            f.avcodec_free_context(&p);
            _context = 0;
        }
    }
}
