using System.Runtime.InteropServices;
using System.Text;

namespace Kranova.Engine.Video.Native;

/// <summary>
/// The libavformat entry points that write H.264 access units into an MP4 file without coding them again, bound
/// by soname (Debian 12's FFmpeg 5.1: libavformat 59). Apart from the long-stable leading fields of the format
/// context, stream parameters and packet, the layout is checked when it is used, so another FFmpeg release fails
/// cleanly instead of writing a broken file.
/// </summary>
internal static unsafe class FFmpegMuxing
{
    const int MediaTypeVideo = 0;
    const int AvioFlagWrite = 2;

    // AVFormatContext: av_class, iformat, oformat, priv_data, pb.
    const int FormatContextPb = 32;

    // AVStream in libavformat 59: index, id, priv_data, time_base ... codecpar.
    const int StreamIndex = 0;
    const int StreamTimeBase = 16;
    const int StreamCodecpar59 = 208;

    // AVCodecParameters: codec_type, codec_id, codec_tag, extradata, extradata_size, format, bit_rate, ..., width, height.
    const int ParamsCodecType = 0;
    const int ParamsCodecId = 4;
    const int ParamsWidth = 56;
    const int ParamsHeight = 60;

    // AVPacket: buf, pts, dts, data, size, stream_index, flags, side_data, side_data_elems, duration.
    const int PacketPts = 8;
    const int PacketDts = 16;
    const int PacketStreamIndex = 36;
    const int PacketFlags = 40;
    const int PacketDuration = 64;
    const int PacketFlagKey = 1;

    static readonly Lazy<Api> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    sealed class Api
    {
        public delegate* unmanaged<nint*, nint, byte*, byte*, int> avformat_alloc_output_context2;
        public delegate* unmanaged<nint, nint, nint> avformat_new_stream;
        public delegate* unmanaged<nint, nint, int> avformat_write_header;
        public delegate* unmanaged<nint, nint, int> av_write_frame;
        public delegate* unmanaged<nint, int> av_write_trailer;
        public delegate* unmanaged<nint, void> avformat_free_context;
        public delegate* unmanaged<nint*, byte*, int, int> avio_open;
        public delegate* unmanaged<nint*, int> avio_closep;
        public delegate* unmanaged<uint> avformat_version;
    }

    static Api Load()
    {
        _ = FFmpegDecoding.Functions; // libavutil and libavcodec first, as libavformat needs them
        if (!NativeLibrary.TryLoad("libavformat.so.59", out var lib))
            throw new VideoDecoderException("libavformat.so.59 could not be loaded: install Debian's libavformat59 (scripts/setup.sh does).");
        nint Export(string name) => NativeLibrary.TryGetExport(lib, name, out var a) ? a
            : throw new VideoDecoderException($"The FFmpeg libraries on this machine lack {name}.");
        return new Api
        {
            avformat_alloc_output_context2 = (delegate* unmanaged<nint*, nint, byte*, byte*, int>)Export("avformat_alloc_output_context2"),
            avformat_new_stream = (delegate* unmanaged<nint, nint, nint>)Export("avformat_new_stream"),
            avformat_write_header = (delegate* unmanaged<nint, nint, int>)Export("avformat_write_header"),
            av_write_frame = (delegate* unmanaged<nint, nint, int>)Export("av_write_frame"),
            av_write_trailer = (delegate* unmanaged<nint, int>)Export("av_write_trailer"),
            avformat_free_context = (delegate* unmanaged<nint, void>)Export("avformat_free_context"),
            avio_open = (delegate* unmanaged<nint*, byte*, int, int>)Export("avio_open"),
            avio_closep = (delegate* unmanaged<nint*, int>)Export("avio_closep"),
            avformat_version = (delegate* unmanaged<uint>)Export("avformat_version"),
        };
    }

    /// <summary>One access unit: Annex B bytes, its time in seconds, and whether it starts with an IDR picture.</summary>
    internal readonly record struct Unit(byte[] Data, double Time, bool IsKey);

    /// <summary>
    /// Writes the units (the first an IDR with its parameter sets) into an MP4 file at <paramref name="path"/>,
    /// timed by their arrival. Throws <see cref="VideoDecoderException"/> on any failure; the file may then be partial.
    /// </summary>
    public static void WriteMp4(string path, IReadOnlyList<Unit> units, int width, int height)
    {
        if (units.Count == 0 || !units[0].IsKey) throw new VideoDecoderException("A clip must start with an IDR picture.");
        var api = Loaded.Value;
        if (api.avformat_version() >> 16 != 59) throw new VideoDecoderException("Only libavformat 59 is known to this writer.");
        nint ctx = 0;
        var format = Encoding.UTF8.GetBytes("mp4\0");
        var file = Encoding.UTF8.GetBytes(path + "\0");
        var packet = FFmpegDecoding.Functions.av_packet_alloc();
        try
        {
            int ret;
            fixed (byte* f = format)
            fixed (byte* p = file)
                ret = api.avformat_alloc_output_context2(&ctx, 0, f, p);
            Check(ret, "the MP4 writer could not be made");
            var stream = api.avformat_new_stream(ctx, 0);
            if (stream == 0) throw new VideoDecoderException("The MP4 writer made no stream.");
            var par = *(nint*)((byte*)stream + StreamCodecpar59);
            // A fresh stream has index 0 and unknown (-1), codec-less parameters: anything else is another layout.
            if (par == 0 || *(int*)((byte*)stream + StreamIndex) != 0 || *(int*)((byte*)par + ParamsCodecType) != -1 || *(int*)((byte*)par + ParamsCodecId) != 0)
                throw new VideoDecoderException("The stream layout of this libavformat is not the expected one.");
            *(int*)((byte*)par + ParamsCodecType) = MediaTypeVideo;
            *(int*)((byte*)par + ParamsCodecId) = FFmpegDecoding.CodecIdH264;
            *(int*)((byte*)par + ParamsWidth) = width;
            *(int*)((byte*)par + ParamsHeight) = height;
            *(int*)((byte*)stream + StreamTimeBase) = 1;
            *(int*)((byte*)stream + StreamTimeBase + 4) = 90000;

            fixed (byte* p = file)
                ret = api.avio_open((nint*)((byte*)ctx + FormatContextPb), p, AvioFlagWrite);
            Check(ret, "the clip file could not be opened");
            Check(api.avformat_write_header(ctx, 0), "the MP4 header could not be written");
            // The muxer may choose its own time base.
            var num = *(int*)((byte*)stream + StreamTimeBase);
            var den = *(int*)((byte*)stream + StreamTimeBase + 4);
            if (num <= 0 || den <= 0) throw new VideoDecoderException("The MP4 writer chose no time base.");

            long last = -1;
            var start = units[0].Time;
            for (var i = 0; i < units.Count; i++)
            {
                var unit = units[i];
                var pts = Math.Max(last + 1, (long)Math.Round((unit.Time - start) * den / num));
                var next = i + 1 < units.Count ? (long)Math.Round((units[i + 1].Time - start) * den / num) : pts + den / num / 30;
                Check(FFmpegDecoding.Functions.av_new_packet(packet, unit.Data.Length), "no packet memory");
                var data = *(byte**)((byte*)packet + FFmpegDecoding.PacketData);
                unit.Data.AsSpan().CopyTo(new Span<byte>(data, unit.Data.Length));
                *(long*)((byte*)packet + PacketPts) = pts;
                *(long*)((byte*)packet + PacketDts) = pts;
                *(long*)((byte*)packet + PacketDuration) = Math.Max(1, next - pts);
                *(int*)((byte*)packet + PacketStreamIndex) = 0;
                *(int*)((byte*)packet + PacketFlags) = unit.IsKey ? PacketFlagKey : 0;
                ret = api.av_write_frame(ctx, packet);
                FFmpegDecoding.Functions.av_packet_unref(packet);
                Check(ret, "a picture could not be written");
                last = pts;
            }
            Check(api.av_write_trailer(ctx), "the MP4 index could not be written");
        }
        finally
        {
            FFmpegDecoding.Functions.av_packet_free(&packet);
            if (ctx != 0)
            {
                if (*(nint*)((byte*)ctx + FormatContextPb) != 0) api.avio_closep((nint*)((byte*)ctx + FormatContextPb));
                api.avformat_free_context(ctx);
            }
        }
    }

    static void Check(int ret, string what)
    {
        if (ret < 0) throw new VideoDecoderException($"{char.ToUpperInvariant(what[0])}{what[1..]}: {FFmpegDecoding.Describe(ret)}.");
    }
}
