using Kranova.FFmpeg;
using static Kranova.FFmpeg.Constants;
using static Kranova.FFmpeg.Layout;
using static Kranova.FFmpeg.Native;

namespace Kranova.Engine.Video;

/// <summary>
/// Decodes an H.264 Annex B stream handed over in pieces: each piece is either a whole frame (all its NAL units)
/// or a single NAL unit, start codes included. No parser stands in between, so a picture is ready as soon as
/// the last piece of its frame has been decoded. The decoded YUV planes are kept as they are, for the GPU to
/// convert (see Shaders/yuv_to_rgb.fs). Damaged, truncated or foreign pieces are dropped; after one, the decoder
/// shows nothing new until the next IDR frame, so a damaged picture is never shown.
/// </summary>
/// <remarks>
/// <para>Drawing: upload <see cref="VideoFrame.Y"/>, <see cref="VideoFrame.U"/> and <see cref="VideoFrame.V"/> as three
/// single-channel textures (a plane's stride may exceed its width: upload stride-wide rows and sample only the
/// picture's width) and draw them with <see cref="VideoShaders.YuvToRgbFragment"/>.</para>
/// <para>Threads: any one thread at a time. The decoder keeps no thread affinity, so it may be created on one thread
/// and fed on another, but two calls must never overlap; an overlapping call throws
/// <see cref="InvalidOperationException"/>. A <see cref="VideoFrame"/> is valid only until the next call.</para>
/// </remarks>
public sealed unsafe class H264Decoder : IDisposable
{
    nint _context;
    nint _packet;
    nint _received;
    nint _current;
    long _number;
    bool _waitingForKeyFrame = true;
    // Pieces go in numbered; pictures come out with the number of the piece that started them, which maps back
    // to the caller's timestamp and tells a picture begun before a resync from one begun after it.
    long _serial;
    long _firstShowable;
    readonly long[] _timestamps = new long[TimestampRing];
    const int TimestampRing = 64;

    /// <summary>Far beyond any real frame; a larger piece is refused before it reaches the native decoder.</summary>
    public const int MaxPieceBytes = 16 << 20;
    int _busy;
    readonly long _maxPixels;
    bool _fedSinceOpen;

    /// <summary>Opens a decoder that refuses pictures larger than <paramref name="maxWidth"/> x <paramref name="maxHeight"/>.</summary>
    public H264Decoder(int maxWidth = 3840, int maxHeight = 2160)
    {
        _maxPixels = (long)maxWidth * maxHeight;
        var f = Functions;
        try
        {
            OpenContext(f);
            _packet = f.av_packet_alloc();
            _received = f.av_frame_alloc();
            _current = f.av_frame_alloc();
            if (_packet == 0 || _received == 0 || _current == 0)
                throw new VideoDecoderException("Out of memory opening the H.264 decoder.");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    void OpenContext(CodecApi f)
    {
        var codec = f.avcodec_find_decoder(CodecIdH264);
        if (codec == 0)
            throw new VideoDecoderException("libavcodec on this machine has no H.264 decoder.");
        _context = f.avcodec_alloc_context3(codec);
        if (_context == 0)
            throw new VideoDecoderException("Out of memory opening the H.264 decoder.");
        Option("threads", "1");
        Option("flags", "+low_delay");
        Option("flags2", "+chunks");
        Option("ec", "0");
        // Report damage instead of decoding past it, so a damaged picture can be held back.
        Option("err_detect", "+crccheck+bitstream+buffer+explode");
        Option("max_pixels", _maxPixels.ToString());
        var ret = f.avcodec_open2(_context, codec, 0);
        if (ret < 0)
            throw new VideoDecoderException($"The H.264 decoder did not open: {Describe(ret)}.");
    }

    void Option(string name, string value)
    {
        var ret = SetOption(_context, name, value);
        if (ret < 0)
            throw new VideoDecoderException($"The H.264 decoder refused {name}={value}: {Describe(ret)}.");
    }

    /// <summary>The codec libraries; their absence or a wrong version is a <see cref="VideoDecoderException"/> with the binding's line.</summary>
    static CodecApi Functions
    {
        get
        {
            try
            {
                return FFmpegLibraries.Codec;
            }
            catch (FFmpegException e)
            {
                throw new VideoDecoderException(e.Message);
            }
        }
    }

    void CloseContext(CodecApi f)
    {
        if (_context == 0)
            return;
        var p = _context;
        f.avcodec_free_context(&p);
        _context = 0;
    }

    /// <summary>Pictures decoded and kept so far.</summary>
    public long FramesDecoded => _number;

    /// <summary>Pieces dropped as damaged, or skipped while waiting for an IDR frame.</summary>
    public long PiecesDropped { get; private set; }

    /// <summary>True until the first IDR frame, and again after a damaged piece until the next one.</summary>
    public bool WaitingForKeyFrame => _waitingForKeyFrame;

    /// <summary>
    /// Decodes one piece. Returns true when it completed a new picture, which <see cref="TryGetFrame"/> then gives.
    /// Never throws for bad data: a damaged piece is counted in <see cref="PiecesDropped"/> and returns false.
    /// </summary>
    /// <param name="piece">A whole frame or one NAL unit, in Annex B form.</param>
    /// <param name="timestamp">Any number the caller wants back on the picture this piece starts (an arrival time, a frame index).</param>
    public bool Decode(ReadOnlySpan<byte> piece, long timestamp = 0)
    {
        Enter();
        try
        {
            ObjectDisposedException.ThrowIf(_context == 0, this);
            if (piece.Length > MaxPieceBytes)
                return Drop(resync: true);
            var kind = AnnexB.Classify(piece);
            if (kind == AnnexB.PieceKind.Invalid)
                return Drop(resync: true);
            if (_waitingForKeyFrame && kind is not (AnnexB.PieceKind.NoPicture or AnnexB.PieceKind.KeyFrameStart))
                return Drop(resync: false);
            return Feed(piece, timestamp, kind);
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    bool Feed(ReadOnlySpan<byte> piece, long timestamp, AnnexB.PieceKind kind)
    {
        var f = Functions;
        var ret = f.av_new_packet(_packet, piece.Length);
        if (ret < 0)
            return Drop(resync: true);
        piece.CopyTo(new Span<byte>((void*)Read<nint>(_packet, PacketData), piece.Length));
        _fedSinceOpen = true;
        var serial = ++_serial;
        _timestamps[serial % TimestampRing] = timestamp;
        Write(_packet, PacketPts, serial);
        ret = f.avcodec_send_packet(_context, _packet);
        f.av_packet_unref(_packet);
        if (ret < 0 && ret != ErrorEagain)
            return Drop(resync: true);
        if (kind == AnnexB.PieceKind.KeyFrameStart && _waitingForKeyFrame)
        {
            _waitingForKeyFrame = false;
            _firstShowable = serial;
        }

        var completed = false;
        while (true)
        {
            ret = f.avcodec_receive_frame(_context, _received);
            if (ret == ErrorEagain || ret == ErrorEof)
                break;
            if (ret < 0)
                return Drop(resync: true) || completed;
            var format = Read<int>(_received, FrameFormat);
            var width = Read<int>(_received, FrameWidth);
            var height = Read<int>(_received, FrameHeight);
            var startedBy = Read<long>(_received, FramePts);
            if (_waitingForKeyFrame || startedBy < _firstShowable || startedBy > _serial
                || format is not (PixelFormatYuv420P or PixelFormatYuvj420P) || width <= 0 || height <= 0)
            {
                f.av_frame_unref(_received);
                continue;
            }
            f.av_frame_unref(_current);
            f.av_frame_move_ref(_current, _received);
            Write(_current, FramePts, _timestamps[startedBy % TimestampRing]);
            _number++;
            completed = true;
        }
        return completed;
    }

    bool Drop(bool resync)
    {
        PiecesDropped++;
        _waitingForKeyFrame |= resync;
        if (resync && _fedSinceOpen)
        {
            // A fresh decoder, not a flushed one: after damage a flushed one still decoded the next IDR a little off.
            var f = Functions;
            CloseContext(f);
            OpenContext(f);
            _fedSinceOpen = false;
        }
        return false;
    }

    /// <summary>
    /// Gives the latest decoded picture, if there is one. It stays the same until a later piece completes another;
    /// compare <see cref="VideoFrame.Number"/> to see whether it changed.
    /// </summary>
    public bool TryGetFrame(out VideoFrame frame)
    {
        Enter();
        try
        {
            if (_context == 0 || _number == 0)
            {
                frame = default;
                return false;
            }
            var width = Read<int>(_current, FrameWidth);
            var height = Read<int>(_current, FrameHeight);
            var chromaHeight = (height + 1) / 2;
            var planes = (nint*)((byte*)_current + FrameData);
            var strides = (int*)((byte*)_current + FrameLinesize);
            frame = new VideoFrame(
                new ReadOnlySpan<byte>((void*)planes[0], strides[0] * height), strides[0],
                new ReadOnlySpan<byte>((void*)planes[1], strides[1] * chromaHeight), strides[1],
                new ReadOnlySpan<byte>((void*)planes[2], strides[2] * chromaHeight), strides[2],
                width, height, _number, Read<long>(_current, FramePts));
            return true;
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    void Enter()
    {
        if (Interlocked.Exchange(ref _busy, 1) != 0)
            throw new InvalidOperationException("H264Decoder is used from two threads at once; it serves one thread at a time.");
    }

    /// <summary>Frees the native decoder and its pictures. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (!FFmpegLibraries.IsCodecLoaded)
            return;
        Enter();
        try
        {
            var f = Functions;
            Free(ref _received, f.av_frame_free);
            Free(ref _current, f.av_frame_free);
            if (_packet != 0)
            {
                var p = _packet;
                f.av_packet_free(&p);
                _packet = 0;
            }
            CloseContext(f);
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    static void Free(ref nint frame, delegate* unmanaged<nint*, void> free)
    {
        if (frame == 0)
            return;
        var p = frame;
        free(&p);
        frame = 0;
    }
}
