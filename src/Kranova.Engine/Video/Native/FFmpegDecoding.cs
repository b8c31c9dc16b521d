/*
 * Binds FFmpeg's decoding functions at run time and gives callers raw access to its packets and
 * frames, which stay plain native addresses here. The first use of Functions runs Load, which
 * opens both libraries, resolves each entry point and lowers the log level; later uses get the
 * same table. Struct fields are reached by adding one of the offset constants to an address
 * through Read and Write, so those constants hold only for the library versions that Load names.
 * FFmpegMuxing takes its packet functions, codec id and error texts from here.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kranova.Engine.Video.Native;

/// <summary>
/// The few libavcodec and libavutil entry points the decoder uses, bound by soname. Debian 12 ships FFmpeg 5.1,
/// whose codec context layout differs from the bindings on NuGet, so options are set only through av_opt_set
/// and only the stable AVPacket and AVFrame fields are read or written.
/// </summary>
internal static unsafe class FFmpegDecoding
{
    public const int CodecIdH264 = 27;
    /// <summary>
    /// Linux's EAGAIN (11) negated, as FFmpeg returns it: from a receive call it means more input
    /// is needed, not a failure.
    /// </summary>
    public const int ErrorEagain = -11;
    /// <summary>
    /// The tag puts its first letter in the lowest byte, then negates: E 0x45, O 0x4F, F 0x46 and
    /// space 0x20 make 0x20464F45.
    /// </summary>
    public const int ErrorEof = -0x20464F45; // FFERRTAG('E','O','F',' ')
    public const int PixelFormatYuv420P = 0;
    public const int PixelFormatYuvj420P = 12;

    // Field offsets shared by FFmpeg 5.1 and later releases (x86-64).
    public const int FrameData = 0;
    /// <summary>
    /// Follows eight plane pointers of 8 bytes each, 8 * 8 = 64; each stride is a 4-byte int, so
    /// plane 1's stride is at 68.
    /// </summary>
    public const int FrameLinesize = 64;
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameFormat = 116;
    public const int FrameKeyFrame = 120;
    public const int FramePts = 136;
    public const int PacketPts = 8;
    public const int PacketData = 24;
    public const int PacketSize = 32;

    /// <summary>
    /// In this mode one thread runs Load while others wait, and an exception from it is cached:
    /// after a failed load each later use throws the same one until the process restarts.
    /// </summary>
    internal static readonly Lazy<Api> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The bound entry points; throws <see cref="VideoDecoderException"/> when the libraries are missing.</summary>
    public static Api Functions => Loaded.Value;

    /// <summary>
    /// Each signature must match the C prototype by hand, since neither compiler nor runtime checks
    /// it. Parameters typed nint* take the address of the caller's pointer, which the free
    /// functions set to null.
    /// </summary>
    internal sealed class Api
    {
        public delegate* unmanaged<int, nint> avcodec_find_decoder;
        public delegate* unmanaged<nint, nint> avcodec_alloc_context3;
        public delegate* unmanaged<nint, nint, nint, int> avcodec_open2;
        public delegate* unmanaged<nint*, void> avcodec_free_context;
        public delegate* unmanaged<nint, nint, int> avcodec_send_packet;
        public delegate* unmanaged<nint, nint, int> avcodec_receive_frame;
        public delegate* unmanaged<nint, void> avcodec_flush_buffers;
        public delegate* unmanaged<nint> av_packet_alloc;
        public delegate* unmanaged<nint*, void> av_packet_free;
        public delegate* unmanaged<nint, int, int> av_new_packet;
        public delegate* unmanaged<nint, void> av_packet_unref;
        public delegate* unmanaged<nint> av_frame_alloc;
        public delegate* unmanaged<nint*, void> av_frame_free;
        public delegate* unmanaged<nint, void> av_frame_unref;
        public delegate* unmanaged<nint, nint, void> av_frame_move_ref;
        public delegate* unmanaged<nint, byte*, byte*, int, int> av_opt_set;
        public delegate* unmanaged<int, byte*, nuint, int> av_strerror;
        public delegate* unmanaged<int, void> av_log_set_level;
    }

    /// <summary>
    /// Either returns a fully filled table or throws, so no caller sees a null entry. The log level
    /// it sets is process-wide.
    /// </summary>
    static Api Load()
    {
        // libavutil goes first because libavcodec depends on it. The handles are never freed,
        // which keeps the function pointers valid.
        var avutil = Open("libavutil.so.57", "libavutil57");
        var avcodec = Open("libavcodec.so.59", "libavcodec59");
        var api = new Api
        {
            avcodec_find_decoder = (delegate* unmanaged<int, nint>)Export(avcodec, "avcodec_find_decoder"),
            avcodec_alloc_context3 = (delegate* unmanaged<nint, nint>)Export(avcodec, "avcodec_alloc_context3"),
            avcodec_open2 = (delegate* unmanaged<nint, nint, nint, int>)Export(avcodec, "avcodec_open2"),
            avcodec_free_context = (delegate* unmanaged<nint*, void>)Export(avcodec, "avcodec_free_context"),
            avcodec_send_packet = (delegate* unmanaged<nint, nint, int>)Export(avcodec, "avcodec_send_packet"),
            avcodec_receive_frame = (delegate* unmanaged<nint, nint, int>)Export(avcodec, "avcodec_receive_frame"),
            avcodec_flush_buffers = (delegate* unmanaged<nint, void>)Export(avcodec, "avcodec_flush_buffers"),
            av_packet_alloc = (delegate* unmanaged<nint>)Export(avcodec, "av_packet_alloc"),
            av_packet_free = (delegate* unmanaged<nint*, void>)Export(avcodec, "av_packet_free"),
            av_new_packet = (delegate* unmanaged<nint, int, int>)Export(avcodec, "av_new_packet"),
            av_packet_unref = (delegate* unmanaged<nint, void>)Export(avcodec, "av_packet_unref"),
            av_frame_alloc = (delegate* unmanaged<nint>)Export(avutil, "av_frame_alloc"),
            av_frame_free = (delegate* unmanaged<nint*, void>)Export(avutil, "av_frame_free"),
            av_frame_unref = (delegate* unmanaged<nint, void>)Export(avutil, "av_frame_unref"),
            av_frame_move_ref = (delegate* unmanaged<nint, nint, void>)Export(avutil, "av_frame_move_ref"),
            av_opt_set = (delegate* unmanaged<nint, byte*, byte*, int, int>)Export(avutil, "av_opt_set"),
            av_strerror = (delegate* unmanaged<int, byte*, nuint, int>)Export(avutil, "av_strerror"),
            av_log_set_level = (delegate* unmanaged<int, void>)Export(avutil, "av_log_set_level"),
        };
        // Damaged input is expected on a live stream and is counted by the decoder, not printed by the library.
        api.av_log_set_level(8); // AV_LOG_FATAL
        return api;
    }

    static nint Open(string soname, string package)
    {
        if (NativeLibrary.TryLoad(soname, out var handle))
            return handle;
        throw new VideoDecoderException($"{soname} could not be loaded: install Debian's {package} (scripts/setup.sh does).");
    }

    /// <summary>
    /// Turns a missing symbol into an exception at load time; calling a null function pointer would
    /// crash the process instead.
    /// </summary>
    static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address)
            ? address
            : throw new VideoDecoderException($"The FFmpeg libraries on this machine lack {name}.");

    public static void SetOption(nint target, string name, string value)
    {
        // C reads up to a zero byte, which GetBytes does not add by itself.
        var n = Encoding.UTF8.GetBytes(name + "\0");
        var v = Encoding.UTF8.GetBytes(value + "\0");
        int ret;
        // The arrays are pinned only for this call. The final 0 is the search flags: only the
        // target's own options are looked up, not those of child objects.
        fixed (byte* pn = n)
        fixed (byte* pv = v)
            ret = Functions.av_opt_set(target, pn, pv, 0);
        if (ret < 0)
            throw new VideoDecoderException($"The H.264 decoder refused {name}={value}: {Describe(ret)}.");
    }

    public static string Describe(int error)
    {
        var buffer = stackalloc byte[128];
        // A negative result means FFmpeg has no text for this code, so the number is shown, as in
        // "error -11".
        if (Functions.av_strerror(error, buffer, 128) < 0)
            return $"error {error}";
        return Marshal.PtrToStringUTF8((nint)buffer) ?? $"error {error}";
    }

    /// <summary>
    /// Nothing is checked: the object must still be allocated and T must have the C field's exact
    /// size. Reading a long at FrameWidth (104) would also take in the height at 108.
    /// </summary>
    public static T Read<T>(nint obj, int offset) where T : unmanaged => *(T*)((byte*)obj + offset);

    public static void Write<T>(nint obj, int offset, T value) where T : unmanaged => *(T*)((byte*)obj + offset) = value;
}
