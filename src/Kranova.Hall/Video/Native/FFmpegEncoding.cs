/*
 * Binds libavutil, libavcodec and libswscale at run time and offers their exports as typed
 * function pointers, with helpers for options, pixel formats, error texts and raw struct fields.
 * The first use of Functions runs Load, which opens the libraries, resolves the exports and hands
 * back one Api that then serves the whole process. SetOption, PixelFormat and Describe go through
 * Functions too, so any of them can be the call that triggers loading and throws when a library is
 * missing. Read and Write work on bare addresses; they rely on the offset constants matching the
 * library versions that Load asks for by soname.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kranova.Hall.Video.Native;

/// <summary>
/// The few libavcodec, libavutil and libswscale entry points the encoder uses, bound by soname.
/// Debian 12 ships FFmpeg 5.1, whose codec context layout differs from the bindings on NuGet, so codec
/// options are set only through av_opt_set and only the stable AVPacket and AVFrame fields are touched.
/// </summary>
internal static unsafe class FFmpegEncoding
{
    public const int AvOptSearchChildren = 1;
    /// <summary>
    /// FFmpeg reports system errors as the negated errno, and EAGAIN is 11 on Linux. From
    /// avcodec_receive_packet it means that another picture is needed first, not that encoding
    /// failed.
    /// </summary>
    public const int ErrorEagain = -11;
    /// <summary>
    /// The tag packs its letters with the first in the lowest byte: E is 0x45, O 0x4F, F 0x46 and
    /// the space 0x20, which gives 0x20464F45, then negated.
    /// </summary>
    public const int ErrorEof = -0x20464F45; // FFERRTAG('E','O','F',' ')
    public const int AvPictureTypeNone = 0;
    public const int AvPictureTypeI = 1;
    public const int AvPacketFlagKey = 1;
    public const int SwsBilinear = 2;

    // AVFrame and AVPacket fields whose offsets are the same in FFmpeg 5.1 and later releases (x86-64).
    public const int FrameData = 0;
    /// <summary>
    /// Follows the eight 8-byte plane pointers that start at FrameData: 8 * 8 = 64.
    /// </summary>
    public const int FrameLinesize = 64;
    /// <summary>
    /// After the eight 4-byte line sizes (64 + 32 = 96) comes one 8-byte pointer, so the width
    /// begins at 104.
    /// </summary>
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameFormat = 116;
    public const int FrameKeyFrame = 120;
    public const int FramePictType = 124;
    public const int FramePts = 136;
    public const int PacketPts = 8;
    public const int PacketData = 24;
    public const int PacketSize = 32;
    public const int PacketFlags = 40;

    /// <summary>
    /// The lock lets one thread load while others wait. A failure is cached as well: later calls
    /// rethrow the same exception, so installing a missing library takes effect only after the
    /// process restarts.
    /// </summary>
    internal static readonly Lazy<Api> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The bound entry points; throws <see cref="VideoCodecException"/> when the libraries are missing.</summary>
    public static Api Functions => Loaded.Value;

    /// <summary>
    /// Each signature must agree with the C prototype, since nothing checks it at run time and a
    /// wrong one corrupts the call. FFmpeg objects travel as nint, C int as int and size_t as
    /// nuint.
    /// </summary>
    internal sealed class Api
    {
        public delegate* unmanaged<byte*, nint> avcodec_find_encoder_by_name;
        public delegate* unmanaged<nint, nint> avcodec_alloc_context3;
        public delegate* unmanaged<nint, nint, nint, int> avcodec_open2;
        /// <summary>
        /// The free functions of contexts, packets and frames take the address of the caller's
        /// pointer, because FFmpeg writes null there after freeing.
        /// </summary>
        public delegate* unmanaged<nint*, void> avcodec_free_context;
        public delegate* unmanaged<nint, nint, int> avcodec_send_frame;
        public delegate* unmanaged<nint, nint, int> avcodec_receive_packet;
        public delegate* unmanaged<nint> av_packet_alloc;
        public delegate* unmanaged<nint*, void> av_packet_free;
        public delegate* unmanaged<nint, void> av_packet_unref;
        public delegate* unmanaged<nint> av_frame_alloc;
        public delegate* unmanaged<nint*, void> av_frame_free;
        public delegate* unmanaged<nint, int, int> av_frame_get_buffer;
        public delegate* unmanaged<nint, int> av_frame_make_writable;
        public delegate* unmanaged<nint, byte*, byte*, int, int> av_opt_set;
        public delegate* unmanaged<int, byte*, nuint, int> av_strerror;
        public delegate* unmanaged<byte*, int> av_get_pix_fmt;
        public delegate* unmanaged<int, void> av_log_set_level;
        /// <summary>
        /// The arguments are source width, height and format, the same three for the destination,
        /// the flags, and then three optional pointers that may be 0.
        /// </summary>
        public delegate* unmanaged<int, int, int, int, int, int, int, nint, nint, nint, nint> sws_getContext;
        public delegate* unmanaged<nint, byte**, int*, int, int, byte**, int*, int> sws_scale;
        public delegate* unmanaged<nint, void> sws_freeContext;
    }

    /// <summary>
    /// Resolves everything up front, so a missing library or export fails here and a half-filled
    /// Api is never published. The log level set at the end applies to the whole process, not just
    /// to one encoder.
    /// </summary>
    static Api Load()
    {
        var avutil = Open("libavutil.so.57", "libavutil57");
        var avcodec = Open("libavcodec.so.59", "libavcodec59");
        var swscale = Open("libswscale.so.6", "libswscale6");
        var api = new Api
        {
            avcodec_find_encoder_by_name = (delegate* unmanaged<byte*, nint>)Export(avcodec, "avcodec_find_encoder_by_name"),
            avcodec_alloc_context3 = (delegate* unmanaged<nint, nint>)Export(avcodec, "avcodec_alloc_context3"),
            avcodec_open2 = (delegate* unmanaged<nint, nint, nint, int>)Export(avcodec, "avcodec_open2"),
            avcodec_free_context = (delegate* unmanaged<nint*, void>)Export(avcodec, "avcodec_free_context"),
            avcodec_send_frame = (delegate* unmanaged<nint, nint, int>)Export(avcodec, "avcodec_send_frame"),
            avcodec_receive_packet = (delegate* unmanaged<nint, nint, int>)Export(avcodec, "avcodec_receive_packet"),
            av_packet_alloc = (delegate* unmanaged<nint>)Export(avcodec, "av_packet_alloc"),
            av_packet_free = (delegate* unmanaged<nint*, void>)Export(avcodec, "av_packet_free"),
            av_packet_unref = (delegate* unmanaged<nint, void>)Export(avcodec, "av_packet_unref"),
            av_frame_alloc = (delegate* unmanaged<nint>)Export(avutil, "av_frame_alloc"),
            av_frame_free = (delegate* unmanaged<nint*, void>)Export(avutil, "av_frame_free"),
            av_frame_get_buffer = (delegate* unmanaged<nint, int, int>)Export(avutil, "av_frame_get_buffer"),
            av_frame_make_writable = (delegate* unmanaged<nint, int>)Export(avutil, "av_frame_make_writable"),
            av_opt_set = (delegate* unmanaged<nint, byte*, byte*, int, int>)Export(avutil, "av_opt_set"),
            av_strerror = (delegate* unmanaged<int, byte*, nuint, int>)Export(avutil, "av_strerror"),
            av_get_pix_fmt = (delegate* unmanaged<byte*, int>)Export(avutil, "av_get_pix_fmt"),
            av_log_set_level = (delegate* unmanaged<int, void>)Export(avutil, "av_log_set_level"),
            sws_getContext = (delegate* unmanaged<int, int, int, int, int, int, int, nint, nint, nint, nint>)Export(swscale, "sws_getContext"),
            sws_scale = (delegate* unmanaged<nint, byte**, int*, int, int, byte**, int*, int>)Export(swscale, "sws_scale"),
            sws_freeContext = (delegate* unmanaged<nint, void>)Export(swscale, "sws_freeContext"),
        };
        // Encoder warnings go to the caller as exceptions; the library's own stderr chatter is noise here.
        api.av_log_set_level(16); // AV_LOG_ERROR
        return api;
    }

    /// <summary>
    /// The number in the soname is the library's ABI version, and the field offsets above depend on
    /// it, so no other version is tried. The handle is not released, which keeps the function
    /// pointers valid.
    /// </summary>
    static nint Open(string soname, string package)
    {
        if (NativeLibrary.TryLoad(soname, out var handle))
            return handle;
        throw new VideoCodecException($"{soname} could not be loaded: install Debian's {package} (scripts/setup.sh does).");
    }

    /// <summary>
    /// Returns a bare address; the cast in Load alone gives it a signature, so name and cast must
    /// be changed together.
    /// </summary>
    static nint Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address)
            ? address
            : throw new VideoCodecException($"The FFmpeg libraries on this machine lack {name}.");

    /// <summary>Sets a string option on an FFmpeg object; throws with the library's message when it is refused.</summary>
    public static void SetOption(nint target, string name, string value, int searchFlags = 0)
    {
        var f = Functions;
        // C# strings carry their length, while av_opt_set reads up to a zero byte, so one is
        // appended to both name and value.
        var n = Encoding.UTF8.GetBytes(name + "\0");
        var v = Encoding.UTF8.GetBytes(value + "\0");
        int ret;
        // The arrays need to stay pinned only during the call, as FFmpeg parses or copies the
        // value before it returns.
        fixed (byte* pn = n)
        fixed (byte* pv = v)
            ret = f.av_opt_set(target, pn, pv, searchFlags);
        if (ret < 0)
            throw new VideoCodecException($"The encoder refused {name}={value}: {Describe(ret)}.");
    }

    /// <summary>
    /// An unknown name yields -1 (AV_PIX_FMT_NONE) instead of an exception.
    /// </summary>
    public static int PixelFormat(string name)
    {
        var b = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = b)
            return Functions.av_get_pix_fmt(p);
    }

    public static string Describe(int error)
    {
        var buffer = stackalloc byte[128];
        // A negative result means libavutil has no text for the code, so the bare number is
        // reported instead.
        if (Functions.av_strerror(error, buffer, 128) < 0)
            return $"error {error}";
        return Marshal.PtrToStringUTF8((nint)buffer) ?? $"error {error}";
    }

    /// <summary>
    /// T must have the exact width of the C field: int for PacketSize, nint for PacketData. Neither
    /// the address nor the offset is checked.
    /// </summary>
    public static T Read<T>(nint obj, int offset) where T : unmanaged => *(T*)((byte*)obj + offset);

    /// <summary>
    /// The type of the value decides how many bytes are written. FramePts needs a long: an int
    /// would set 4 of its 8 bytes and leave the rest as they were.
    /// </summary>
    public static void Write<T>(nint obj, int offset, T value) where T : unmanaged => *(T*)((byte*)obj + offset) = value;
}
