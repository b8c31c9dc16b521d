using System.Text;
using static Kranova.FFmpeg.Native;

namespace Kranova.FFmpeg;

/// <summary>
/// Writes H.264 access units into an MP4 file without decoding them (a remux): open it by path, add a stream from its
/// SPS and PPS, write each frame with its time, then <see cref="Finish"/>. Frames come in Annex B form (start codes),
/// as an encoder or a live stream gives them; the muxer turns them into MP4's length-prefixed form. Times may start
/// anywhere: the file starts at the first frame's. A writer disposed before <see cref="Finish"/> removes its file,
/// which would have no index and not play. One thread at a time.
/// </summary>
public sealed unsafe class Mp4Writer : IDisposable
{
    static readonly byte[] StartCode = [0, 0, 0, 1];
    const int TimeBase = 90000;

    readonly string _path;
    nint _context;
    bool _headerWritten;
    bool _finished;
    readonly List<Track> _tracks = [];

    sealed class Track(nint stream)
    {
        public readonly nint Stream = stream;
        public (int Num, int Den) TimeBase;
        public byte[]? PendingData;
        public long PendingPts;
        public bool PendingKey;
        public TimeSpan? First;
        public TimeSpan Last;
        public long LastDuration;
        public long Frames;
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>; throws <see cref="FFmpegException"/> when it cannot.</summary>
    public Mp4Writer(string path)
    {
        _path = Path.GetFullPath(path);
        var format = FFmpegLibraries.Format;
        var url = Encoding.UTF8.GetBytes(_path + "\0");
        var name = "mp4\0"u8;
        int ret;
        nint context;
        fixed (byte* pu = url)
        fixed (byte* pn = name)
            ret = format.avformat_alloc_output_context2(&context, 0, pn, pu);
        if (ret < 0 || context == 0)
            throw new FFmpegException($"libavformat could not make an MP4 writer: {Describe(ret)}.");
        _context = context;
        try
        {
            if (Read<nint>(context, Layout.FormatContextUrl) is var u && (u == 0 || System.Runtime.InteropServices.Marshal.PtrToStringUTF8(u) != _path))
                throw new FFmpegException("libavformat's AVFormatContext is not laid out as Kranova.FFmpeg's offsets say (FFmpeg 5.1).");
            fixed (byte* pu = url)
                ret = format.avio_open((nint*)((byte*)context + Layout.FormatContextPb), pu, Constants.IoFlagWrite);
            if (ret < 0)
                throw new FFmpegException($"{_path} could not be opened for writing: {Describe(ret)}.");
        }
        catch
        {
            Free();
            throw;
        }
    }

    /// <summary>
    /// Writes a whole clip into a new MP4 file at <paramref name="path"/>: Annex B frames of one H.264 stream, each
    /// with its time, the first an IDR frame that carries the SPS and PPS (as a stream cut at an IDR does). On any
    /// failure no file is left behind.
    /// </summary>
    public static void WriteH264(string path, int width, int height, IEnumerable<(byte[] Frame, TimeSpan Time, bool KeyFrame)> frames,
        TimeSpan? lastDuration = null)
    {
        using var writer = new Mp4Writer(path);
        var stream = -1;
        foreach (var (frame, time, key) in frames)
        {
            if (stream < 0)
            {
                var (sps, pps) = ParameterSets(frame);
                if (!key || sps.IsEmpty || pps.IsEmpty)
                    throw new ArgumentException("A clip starts at an IDR frame that carries its SPS and PPS.", nameof(frames));
                stream = writer.AddH264Stream(width, height, sps.Span, pps.Span);
            }
            writer.WriteFrame(stream, frame, time, key);
        }
        if (stream < 0)
            throw new ArgumentException("A clip has at least one frame.", nameof(frames));
        writer.Finish(lastDuration);
    }

    /// <summary>The first SPS and PPS NAL units of an Annex B frame (without start codes); empty where there is none.</summary>
    public static (ReadOnlyMemory<byte> Sps, ReadOnlyMemory<byte> Pps) ParameterSets(byte[] frame)
    {
        ReadOnlyMemory<byte> sps = default, pps = default;
        var starts = new List<int>();
        for (var i = 0; i + 2 < frame.Length; i++)
        {
            if (frame[i] != 0 || frame[i + 1] != 0 || frame[i + 2] != 1)
                continue;
            starts.Add(i + 3);
            i += 2;
        }
        for (var k = 0; k < starts.Count; k++)
        {
            var begin = starts[k];
            var end = k + 1 < starts.Count ? starts[k + 1] - 3 : frame.Length;
            // A NAL unit never ends in a zero byte: zeros before a start code belong to it (a four-byte one).
            while (end > begin && frame[end - 1] == 0)
                end--;
            if (end <= begin)
                continue;
            var type = frame[begin] & 0x1F;
            if (type == 7 && sps.IsEmpty)
                sps = new ReadOnlyMemory<byte>(frame, begin, end - begin);
            else if (type == 8 && pps.IsEmpty)
                pps = new ReadOnlyMemory<byte>(frame, begin, end - begin);
        }
        return (sps, pps);
    }

    /// <summary>The frames written to each stream so far.</summary>
    public long FramesWritten(int stream) => TrackAt(stream).Frames;

    /// <summary>
    /// Adds an H.264 stream of <paramref name="width"/> x <paramref name="height"/> pictures whose parameter sets are
    /// <paramref name="sps"/> and <paramref name="pps"/> (NAL units, with or without a start code). Returns the
    /// stream's number for <see cref="WriteFrame"/>. Streams are added before the first frame.
    /// </summary>
    public int AddH264Stream(int width, int height, ReadOnlySpan<byte> sps, ReadOnlySpan<byte> pps)
    {
        ObjectDisposedException.ThrowIf(_context == 0, this);
        if (_headerWritten)
            throw new InvalidOperationException("Streams are added before the first frame is written.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        sps = WithoutStartCode(sps);
        pps = WithoutStartCode(pps);
        if (sps.IsEmpty || (sps[0] & 0x1F) != 7)
            throw new ArgumentException("The SPS is not an H.264 sequence parameter set (NAL type 7).", nameof(sps));
        if (pps.IsEmpty || (pps[0] & 0x1F) != 8)
            throw new ArgumentException("The PPS is not an H.264 picture parameter set (NAL type 8).", nameof(pps));

        var format = FFmpegLibraries.Format;
        var codec = FFmpegLibraries.Codec;
        var stream = format.avformat_new_stream(_context, 0);
        if (stream == 0)
            throw new FFmpegException("Out of memory adding a stream to the MP4 file.");
        var index = _tracks.Count;
        var parameters = Read<nint>(stream, Layout.StreamCodecParameters);
        // A new stream is the last of the context's and has unset parameters: a check of those offsets.
        if (Read<int>(_context, Layout.FormatContextStreamCount) != index + 1 || Read<int>(stream, Layout.StreamIndex) != index
            || parameters == 0 || Read<int>(parameters, Layout.ParametersCodecType) != -1 || Read<int>(parameters, Layout.ParametersFormat) != -1)
            throw new FFmpegException("libavformat's AVStream is not laid out as Kranova.FFmpeg's offsets say (FFmpeg 5.1).");

        var size = StartCode.Length * 2 + sps.Length + pps.Length;
        var extradata = codec.av_mallocz((nuint)(size + Constants.InputPaddingSize));
        if (extradata == 0)
            throw new FFmpegException("Out of memory adding a stream to the MP4 file.");
        var target = new Span<byte>((void*)extradata, size);
        StartCode.CopyTo(target);
        sps.CopyTo(target[4..]);
        StartCode.CopyTo(target[(4 + sps.Length)..]);
        pps.CopyTo(target[(8 + sps.Length)..]);
        Write(parameters, Layout.ParametersExtradata, extradata);
        Write(parameters, Layout.ParametersExtradataSize, size);
        Write(parameters, Layout.ParametersCodecType, Constants.MediaTypeVideo);
        Write(parameters, Layout.ParametersCodecId, Constants.CodecIdH264);
        Write(parameters, Layout.ParametersWidth, width);
        Write(parameters, Layout.ParametersHeight, height);
        Write(stream, Layout.StreamTimeBase, 1);
        Write(stream, Layout.StreamTimeBase + 4, TimeBase);
        _tracks.Add(new Track(stream));
        return index;
    }

    /// <summary>
    /// Writes one access unit (a whole frame, Annex B) to <paramref name="stream"/>, shown at <paramref name="time"/>;
    /// times of a stream rise strictly. A frame is held until the next one tells its duration.
    /// </summary>
    public void WriteFrame(int stream, ReadOnlySpan<byte> frame, TimeSpan time, bool keyFrame)
    {
        ObjectDisposedException.ThrowIf(_context == 0, this);
        if (_finished)
            throw new InvalidOperationException("The file is finished.");
        var track = TrackAt(stream);
        if (frame.IsEmpty)
            throw new ArgumentException("A frame has at least one NAL unit.", nameof(frame));
        if (track.First is { } && time <= track.Last)
            throw new ArgumentException($"Frame times rise: {time} follows {track.Last}.", nameof(time));
        if (!_headerWritten)
            WriteHeader();
        track.First ??= time;
        var pts = ToStreamTime(track, time - track.First.Value);
        if (track.PendingData != null)
        {
            track.LastDuration = pts - track.PendingPts;
            Flush(stream, track, track.LastDuration);
        }
        track.PendingData = frame.ToArray();
        track.PendingPts = pts;
        track.PendingKey = keyFrame;
        track.Last = time;
    }

    /// <summary>Writes the held frames and the file's index, and closes the file. <paramref name="lastDuration"/> is
    /// how long each stream's last frame shows (by default as long as the one before it).</summary>
    public void Finish(TimeSpan? lastDuration = null)
    {
        ObjectDisposedException.ThrowIf(_context == 0, this);
        if (_finished)
            return;
        if (!_headerWritten)
            throw new InvalidOperationException("An MP4 file needs at least one frame.");
        for (var i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            if (track.PendingData == null)
                continue;
            var duration = lastDuration is { } d ? ToStreamTime(track, d) : track.LastDuration;
            Flush(i, track, Math.Max(duration, 1));
        }
        var ret = FFmpegLibraries.Format.av_write_trailer(_context);
        if (ret < 0)
            throw new FFmpegException($"{_path}: the MP4 index could not be written: {Describe(ret)}.");
        _finished = true;
        Free();
    }

    void WriteHeader()
    {
        if (_tracks.Count == 0)
            throw new InvalidOperationException("Add a stream before writing frames.");
        var ret = FFmpegLibraries.Format.avformat_write_header(_context, 0);
        if (ret < 0)
            throw new FFmpegException($"{_path}: the MP4 header could not be written: {Describe(ret)}.");
        _headerWritten = true;
        // The muxer may choose its own time base for each stream.
        foreach (var track in _tracks)
            track.TimeBase = (Read<int>(track.Stream, Layout.StreamTimeBase), Read<int>(track.Stream, Layout.StreamTimeBase + 4));
    }

    void Flush(int stream, Track track, long duration)
    {
        var codec = FFmpegLibraries.Codec;
        var packet = codec.av_packet_alloc();
        if (packet == 0)
            throw new FFmpegException("Out of memory writing a frame.");
        try
        {
            var data = track.PendingData!;
            var ret = codec.av_new_packet(packet, data.Length);
            if (ret < 0)
                throw new FFmpegException($"Out of memory writing a frame: {Describe(ret)}.");
            data.CopyTo(new Span<byte>((void*)Read<nint>(packet, Layout.PacketData), data.Length));
            Write(packet, Layout.PacketPts, track.PendingPts);
            Write(packet, Layout.PacketDts, track.PendingPts);
            Write(packet, Layout.PacketDuration, duration);
            Write(packet, Layout.PacketStreamIndex, stream);
            Write(packet, Layout.PacketFlags, track.PendingKey ? Constants.PacketFlagKey : 0);
            ret = FFmpegLibraries.Format.av_interleaved_write_frame(_context, packet);
            if (ret < 0)
                throw new FFmpegException($"{_path}: a frame could not be written: {Describe(ret)}.");
            track.PendingData = null;
            track.Frames++;
        }
        finally
        {
            codec.av_packet_free(&packet);
        }
    }

    static long ToStreamTime(Track track, TimeSpan time) =>
        (long)((Int128)time.Ticks * track.TimeBase.Den / ((Int128)track.TimeBase.Num * TimeSpan.TicksPerSecond));

    Track TrackAt(int stream) =>
        stream >= 0 && stream < _tracks.Count ? _tracks[stream] : throw new ArgumentOutOfRangeException(nameof(stream), $"There is no stream {stream}.");

    static ReadOnlySpan<byte> WithoutStartCode(ReadOnlySpan<byte> unit)
    {
        if (unit.StartsWith(StartCode))
            return unit[4..];
        return unit.StartsWith((ReadOnlySpan<byte>)[0, 0, 1]) ? unit[3..] : unit;
    }

    void Free()
    {
        if (_context == 0)
            return;
        var format = FFmpegLibraries.Format;
        if (Read<nint>(_context, Layout.FormatContextPb) != 0)
            format.avio_closep((nint*)((byte*)_context + Layout.FormatContextPb));
        format.avformat_free_context(_context);
        _context = 0;
    }

    /// <summary>Closes the file; unless it was finished, removes it.</summary>
    public void Dispose()
    {
        var opened = _context != 0;
        Free();
        if (opened && !_finished)
            File.Delete(_path);
    }
}
