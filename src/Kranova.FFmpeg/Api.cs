// The entry points, bound by name; signatures as FFmpeg 5.1's headers declare them (pointers as nint).
#pragma warning disable IDE1006 // FFmpeg's own names, so a call reads as in its documentation

namespace Kranova.FFmpeg;

/// <summary>libavcodec's and libavutil's entry points the decoder, the encoder and the container writer call.</summary>
public sealed unsafe class CodecApi
{
    /// <summary>
    /// Takes a codec number such as Constants.CodecIdH264 and returns 0 when the library has no
    /// decoder for it, so the result needs a test before use.
    /// </summary>
    public readonly delegate* unmanaged<int, nint> avcodec_find_decoder;
    public readonly delegate* unmanaged<byte*, nint> avcodec_find_encoder_by_name;
    /// <summary>
    /// The caller owns the context and gives it back through avcodec_free_context; 0 means it could
    /// not be allocated.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint> avcodec_alloc_context3;
    public readonly delegate* unmanaged<nint, nint, nint, int> avcodec_open2;
    /// <summary>
    /// Takes the address of the caller's pointer and sets that pointer to 0, so a second call on
    /// the same variable does nothing.
    /// </summary>
    public readonly delegate* unmanaged<nint*, void> avcodec_free_context;
    /// <summary>
    /// Returns Constants.ErrorEagain while output is waiting: receive frames first, then send the
    /// same packet again. A null packet starts draining.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, int> avcodec_send_packet;
    /// <summary>
    /// Constants.ErrorEagain here asks for more input and Constants.ErrorEof says the drain is
    /// over; neither means damaged data.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, int> avcodec_receive_frame;
    public readonly delegate* unmanaged<nint, nint, int> avcodec_send_frame;
    public readonly delegate* unmanaged<nint, nint, int> avcodec_receive_packet;
    public readonly delegate* unmanaged<nint, void> avcodec_flush_buffers;
    public readonly delegate* unmanaged<nint> av_packet_alloc;
    /// <summary>
    /// Releases the payload with the packet and zeroes the caller's pointer, which is why callers
    /// pass the address of a local.
    /// </summary>
    public readonly delegate* unmanaged<nint*, void> av_packet_free;
    /// <summary>
    /// Allocates the payload and sets the packet's data and size fields; Mp4Writer.Flush reads the
    /// data pointer only after this succeeds.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, int> av_new_packet;
    public readonly delegate* unmanaged<nint, void> av_packet_unref;
    public readonly delegate* unmanaged<nint> av_frame_alloc;
    public readonly delegate* unmanaged<nint*, void> av_frame_free;
    public readonly delegate* unmanaged<nint, void> av_frame_unref;
    public readonly delegate* unmanaged<nint, nint, void> av_frame_move_ref;
    /// <summary>
    /// The frame's format, width and height must be set first, since the plane sizes come from
    /// them.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, int> av_frame_get_buffer;
    /// <summary>
    /// May move the picture to new buffers when the old ones are shared, so read the plane pointers
    /// again afterwards.
    /// </summary>
    public readonly delegate* unmanaged<nint, int> av_frame_make_writable;
    /// <summary>
    /// Name and value are zero-terminated UTF-8. The last argument holds search flags:
    /// Constants.OptSearchChildren also reaches options of nested objects.
    /// </summary>
    public readonly delegate* unmanaged<nint, byte*, byte*, int, int> av_opt_set;
    public readonly delegate* unmanaged<int, byte*, nuint, int> av_strerror;
    public readonly delegate* unmanaged<byte*, int> av_get_pix_fmt;
    /// <summary>
    /// The level holds for the whole process; FFmpegLibraries.LoadCodec sets it once, right after
    /// binding.
    /// </summary>
    public readonly delegate* unmanaged<int, void> av_log_set_level;
    /// <summary>
    /// Mp4Writer.AddH264Stream relies on the zero fill for the padding after its parameter sets: a
    /// 20-byte SPS and a 4-byte PPS with two start codes make 32 bytes, so 96 are allocated.
    /// </summary>
    public readonly delegate* unmanaged<nuint, nint> av_mallocz;

    /// <summary>
    /// Export throws on the first missing name, so a caller never gets a partly bound table. Both
    /// handles must stay loaded as long as the pointers are in use.
    /// </summary>
    internal CodecApi(nint avcodec, nint avutil)
    {
        // The cast is unchecked: Export returns a bare address, and a signature that differs from
        // the C one corrupts the call instead of failing here.
        avcodec_find_decoder = (delegate* unmanaged<int, nint>)FFmpegLibraries.Export(avcodec, "avcodec_find_decoder");
        avcodec_find_encoder_by_name = (delegate* unmanaged<byte*, nint>)FFmpegLibraries.Export(avcodec, "avcodec_find_encoder_by_name");
        avcodec_alloc_context3 = (delegate* unmanaged<nint, nint>)FFmpegLibraries.Export(avcodec, "avcodec_alloc_context3");
        avcodec_open2 = (delegate* unmanaged<nint, nint, nint, int>)FFmpegLibraries.Export(avcodec, "avcodec_open2");
        avcodec_free_context = (delegate* unmanaged<nint*, void>)FFmpegLibraries.Export(avcodec, "avcodec_free_context");
        avcodec_send_packet = (delegate* unmanaged<nint, nint, int>)FFmpegLibraries.Export(avcodec, "avcodec_send_packet");
        avcodec_receive_frame = (delegate* unmanaged<nint, nint, int>)FFmpegLibraries.Export(avcodec, "avcodec_receive_frame");
        avcodec_send_frame = (delegate* unmanaged<nint, nint, int>)FFmpegLibraries.Export(avcodec, "avcodec_send_frame");
        avcodec_receive_packet = (delegate* unmanaged<nint, nint, int>)FFmpegLibraries.Export(avcodec, "avcodec_receive_packet");
        avcodec_flush_buffers = (delegate* unmanaged<nint, void>)FFmpegLibraries.Export(avcodec, "avcodec_flush_buffers");
        av_packet_alloc = (delegate* unmanaged<nint>)FFmpegLibraries.Export(avcodec, "av_packet_alloc");
        av_packet_free = (delegate* unmanaged<nint*, void>)FFmpegLibraries.Export(avcodec, "av_packet_free");
        av_new_packet = (delegate* unmanaged<nint, int, int>)FFmpegLibraries.Export(avcodec, "av_new_packet");
        av_packet_unref = (delegate* unmanaged<nint, void>)FFmpegLibraries.Export(avcodec, "av_packet_unref");
        // Packet functions are libavcodec's, while the frame, option, error and memory functions
        // from here on are libavutil's.
        av_frame_alloc = (delegate* unmanaged<nint>)FFmpegLibraries.Export(avutil, "av_frame_alloc");
        av_frame_free = (delegate* unmanaged<nint*, void>)FFmpegLibraries.Export(avutil, "av_frame_free");
        av_frame_unref = (delegate* unmanaged<nint, void>)FFmpegLibraries.Export(avutil, "av_frame_unref");
        av_frame_move_ref = (delegate* unmanaged<nint, nint, void>)FFmpegLibraries.Export(avutil, "av_frame_move_ref");
        av_frame_get_buffer = (delegate* unmanaged<nint, int, int>)FFmpegLibraries.Export(avutil, "av_frame_get_buffer");
        av_frame_make_writable = (delegate* unmanaged<nint, int>)FFmpegLibraries.Export(avutil, "av_frame_make_writable");
        av_opt_set = (delegate* unmanaged<nint, byte*, byte*, int, int>)FFmpegLibraries.Export(avutil, "av_opt_set");
        av_strerror = (delegate* unmanaged<int, byte*, nuint, int>)FFmpegLibraries.Export(avutil, "av_strerror");
        av_get_pix_fmt = (delegate* unmanaged<byte*, int>)FFmpegLibraries.Export(avutil, "av_get_pix_fmt");
        av_log_set_level = (delegate* unmanaged<int, void>)FFmpegLibraries.Export(avutil, "av_log_set_level");
        av_mallocz = (delegate* unmanaged<nuint, nint>)FFmpegLibraries.Export(avutil, "av_mallocz");
    }
}

/// <summary>libswscale's entry points: picture conversion between pixel formats.</summary>
public sealed unsafe class ScaleApi
{
    /// <summary>
    /// Source width, height and format come first, then the target's, then flags such as
    /// Constants.SwsBilinear. Returns 0 on failure.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, int, int, int, nint, nint, nint, nint> sws_getContext;
    /// <summary>
    /// The two ints after the source strides are the first row and the row count of the slice to
    /// convert.
    /// </summary>
    public readonly delegate* unmanaged<nint, byte**, int*, int, int, byte**, int*, int> sws_scale;
    /// <summary>
    /// Takes the pointer by value, so the caller must clear its own copy.
    /// </summary>
    public readonly delegate* unmanaged<nint, void> sws_freeContext;

    internal ScaleApi(nint swscale)
    {
        sws_getContext = (delegate* unmanaged<int, int, int, int, int, int, int, nint, nint, nint, nint>)FFmpegLibraries.Export(swscale, "sws_getContext");
        sws_scale = (delegate* unmanaged<nint, byte**, int*, int, int, byte**, int*, int>)FFmpegLibraries.Export(swscale, "sws_scale");
        sws_freeContext = (delegate* unmanaged<nint, void>)FFmpegLibraries.Export(swscale, "sws_freeContext");
    }
}

/// <summary>libavformat's entry points for writing a container file.</summary>
public sealed unsafe class FormatApi
{
    /// <summary>
    /// Writes the new context through the first argument; with 0 for the format, Mp4Writer lets the
    /// name "mp4" choose it.
    /// </summary>
    public readonly delegate* unmanaged<nint*, nint, byte*, byte*, int> avformat_alloc_output_context2;
    /// <summary>
    /// The stream belongs to the context and goes with it, so there is no call to free one.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, nint> avformat_new_stream;
    /// <summary>
    /// May replace a stream's time base, so Mp4Writer.WriteHeader reads it back before any time is
    /// converted.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, int> avformat_write_header;
    /// <summary>
    /// Takes over the packet's payload and leaves the packet blank, even on failure; the caller
    /// still frees the packet itself.
    /// </summary>
    public readonly delegate* unmanaged<nint, nint, int> av_interleaved_write_frame;
    /// <summary>
    /// Valid only after a successful avformat_write_header; it also writes out packets still held
    /// for interleaving.
    /// </summary>
    public readonly delegate* unmanaged<nint, int> av_write_trailer;
    /// <summary>
    /// Does not close the output opened by avio_open, so Mp4Writer.Free calls avio_closep first.
    /// </summary>
    public readonly delegate* unmanaged<nint, void> avformat_free_context;
    /// <summary>
    /// Mp4Writer passes the address of the context's own output field, so the muxer finds the
    /// opened file there.
    /// </summary>
    public readonly delegate* unmanaged<nint*, byte*, int, int> avio_open;
    public readonly delegate* unmanaged<nint*, int> avio_closep;

    internal FormatApi(nint avformat)
    {
        avformat_alloc_output_context2 = (delegate* unmanaged<nint*, nint, byte*, byte*, int>)FFmpegLibraries.Export(avformat, "avformat_alloc_output_context2");
        avformat_new_stream = (delegate* unmanaged<nint, nint, nint>)FFmpegLibraries.Export(avformat, "avformat_new_stream");
        avformat_write_header = (delegate* unmanaged<nint, nint, int>)FFmpegLibraries.Export(avformat, "avformat_write_header");
        av_interleaved_write_frame = (delegate* unmanaged<nint, nint, int>)FFmpegLibraries.Export(avformat, "av_interleaved_write_frame");
        av_write_trailer = (delegate* unmanaged<nint, int>)FFmpegLibraries.Export(avformat, "av_write_trailer");
        avformat_free_context = (delegate* unmanaged<nint, void>)FFmpegLibraries.Export(avformat, "avformat_free_context");
        avio_open = (delegate* unmanaged<nint*, byte*, int, int>)FFmpegLibraries.Export(avformat, "avio_open");
        avio_closep = (delegate* unmanaged<nint*, int>)FFmpegLibraries.Export(avformat, "avio_closep");
    }
}
