using SkiaSharp;

namespace Kranova.Engine.WebView;

/// <summary>
/// Decodes screencast images (JPEG, or PNG for transparent views) into a <see cref="FrameBuffer"/>
/// on a worker thread. Frames that arrive while one is decoding replace each other: only the newest
/// is decoded next. A frame whose size <paramref name="accept"/> refuses is dropped unseen.
/// </summary>
internal sealed class ScreencastDecoder(FrameBuffer target, Action<string> reportError, Func<int, int, bool>? accept = null)
{
    string? _pending;
    int _running;

    /// <summary>Decoded frames so far (for measurements).</summary>
    public long Decoded;

    /// <summary>Frames dropped because a newer one came first.</summary>
    public long Skipped;

    /// <summary>Frames dropped because their size was refused.</summary>
    public long Refused;

    /// <summary>Queues a base64 image; returns at once.</summary>
    public void Submit(string base64)
    {
        if (Interlocked.Exchange(ref _pending, base64) is not null)
            Interlocked.Increment(ref Skipped);
        if (Interlocked.CompareExchange(ref _running, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    void Drain()
    {
        while (true)
        {
            while (Interlocked.Exchange(ref _pending, null) is { } data)
                DecodeOne(data);
            Volatile.Write(ref _running, 0);
            if (Volatile.Read(ref _pending) is null || Interlocked.CompareExchange(ref _running, 1, 0) != 0)
                return;
        }
    }

    void DecodeOne(string base64)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            switch (Decode(bytes, target, accept))
            {
                case FrameDecode.Published:
                    Interlocked.Increment(ref Decoded);
                    break;
                case FrameDecode.Refused:
                    Interlocked.Increment(ref Refused);
                    break;
                default:
                    reportError("A page frame could not be decoded.");
                    break;
            }
        }
        catch (FormatException)
        {
            reportError("A page frame was not valid base64.");
        }
    }

    /// <summary>Decodes one encoded image into the back buffer of <paramref name="frames"/> and publishes it.</summary>
    internal static bool DecodeInto(byte[] encoded, FrameBuffer frames) => Decode(encoded, frames, null) == FrameDecode.Published;

    internal enum FrameDecode { Published, Refused, Broken }

    static unsafe FrameDecode Decode(byte[] encoded, FrameBuffer frames, Func<int, int, bool>? accept)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return FrameDecode.Broken;
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w <= 0 || h <= 0 || (long)w * h > 16_000_000)
            return FrameDecode.Broken;
        if (accept is not null && !accept(w, h))
            return FrameDecode.Refused;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var buffer = frames.BeginWrite(w, h);
        SKCodecResult result;
        fixed (byte* p = buffer)
            result = codec.GetPixels(info, (IntPtr)p);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            return FrameDecode.Broken;
        frames.Publish();
        return FrameDecode.Published;
    }
}
