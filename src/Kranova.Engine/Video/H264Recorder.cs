using Kranova.FFmpeg;

namespace Kranova.Engine.Video;

/// <summary>
/// Keeps the most recent stretch of an H.264 Annex B stream (at least <see cref="KeepSeconds"/>, starting at an IDR
/// picture) as it arrives, and writes it into an MP4 file without coding it again. Pieces before the first IDR are
/// not kept. Feed and take it on one thread; <see cref="WriteMp4"/> works on a taken copy and may run on any thread.
/// </summary>
public sealed class H264Recorder
{
    readonly List<ClipUnit> _units = new();
    readonly List<byte[]> _pending = new();
    double _pendingTime;
    bool _pendingHasPicture;
    bool _pendingIsKey;

    /// <summary>Creates a recorder keeping at least <paramref name="keepSeconds"/> seconds.</summary>
    public H264Recorder(double keepSeconds = 20) => KeepSeconds = keepSeconds;

    /// <summary>The seconds kept, counted back from the newest picture to the IDR picture the clip starts at.</summary>
    public double KeepSeconds { get; }

    /// <summary>The pictures kept now.</summary>
    public int PictureCount => _units.Count;

    /// <summary>Seconds from the first kept picture to the newest.</summary>
    public double Duration => _units.Count == 0 ? 0 : _units[^1].Time - _units[0].Time;

    /// <summary>Forgets everything (another stream follows: it must start again at an IDR).</summary>
    public void Clear()
    {
        _units.Clear();
        _pending.Clear();
        _pendingHasPicture = false;
        _pendingIsKey = false;
    }

    /// <summary>Takes one piece of the stream, as received, at <paramref name="time"/> seconds. Bad pieces are skipped.</summary>
    public void Append(byte[] piece, double time)
    {
        var kind = AnnexB.Classify(piece);
        if (kind == AnnexB.PieceKind.Invalid) return;
        var hasPicture = kind is AnnexB.PieceKind.Picture or AnnexB.PieceKind.KeyFrameStart;
        // A picture after a picture, or parameter sets after one, begin the next access unit.
        if (_pendingHasPicture && (hasPicture || kind == AnnexB.PieceKind.NoPicture)) Flush();
        if (_pending.Count == 0) _pendingTime = time;
        _pending.Add(piece);
        _pendingHasPicture |= hasPicture;
        _pendingIsKey |= kind == AnnexB.PieceKind.KeyFrameStart;
    }

    void Flush()
    {
        if (_pending.Count == 0) return;
        if (_pendingIsKey || _units.Count > 0)
        {
            var size = _pending.Sum(p => p.Length);
            var data = new byte[size];
            var at = 0;
            foreach (var p in _pending)
            {
                p.CopyTo(data, at);
                at += p.Length;
            }
            _units.Add(new ClipUnit(data, _pendingTime, _pendingIsKey));
            Trim();
        }
        _pending.Clear();
        _pendingHasPicture = false;
        _pendingIsKey = false;
    }

    // Drop what lies before the newest IDR that still leaves at least KeepSeconds.
    void Trim()
    {
        var newest = _units[^1].Time;
        var cut = 0;
        for (var i = 1; i < _units.Count; i++)
        {
            if (newest - _units[i].Time < KeepSeconds) break;
            if (_units[i].IsKey) cut = i;
        }
        if (cut > 0) _units.RemoveRange(0, cut);
    }

    /// <summary>A copy of what is kept now, complete pictures only, for <see cref="WriteMp4"/>.</summary>
    public Clip Take() => new(_units.ToArray());

    /// <summary>A taken stretch of the stream.</summary>
    public sealed class Clip
    {
        internal Clip(ClipUnit[] units) => Units = units;

        internal ClipUnit[] Units { get; }

        /// <summary>The pictures in it.</summary>
        public int PictureCount => Units.Length;

        /// <summary>Seconds from its first picture to its last.</summary>
        public double Duration => Units.Length == 0 ? 0 : Units[^1].Time - Units[0].Time;
    }

    /// <summary>
    /// Writes the clip into an MP4 file at <paramref name="path"/> (picture size for the file's header). Throws
    /// <see cref="VideoDecoderException"/> when it cannot; then the file may be partial.
    /// </summary>
    public static void WriteMp4(Clip clip, string path, int width, int height)
    {
        if (clip.Units.Length == 0 || !clip.Units[0].IsKey) throw new VideoDecoderException("A clip must start with an IDR picture.");
        var start = clip.Units[0].Time;
        Mp4Writer.WriteH264(path, width, height, clip.Units.Select(u => (u.Data, TimeSpan.FromSeconds(u.Time - start), u.IsKey)));
    }

    internal readonly record struct ClipUnit(byte[] Data, double Time, bool IsKey);
}
