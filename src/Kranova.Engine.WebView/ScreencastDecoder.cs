using SkiaSharp;

namespace Kranova.Engine.WebView;

/// <summary>
/// Decodes screencast images (JPEG, or PNG for transparent views) into a <see cref="FrameBuffer"/>
/// on a worker thread. Frames that arrive while one is decoding replace each other: only the newest
/// is decoded next.
/// </summary>
internal sealed class ScreencastDecoder(FrameBuffer target, Action<string> reportError)
{
    string? _pending;
    int _running;

    /// <summary>Decoded frames so far (for measurements).</summary>
    public long Decoded;

    /// <summary>Frames dropped because a newer one came first.</summary>
    public long Skipped;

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
            if (DecodeInto(bytes, target))
                Interlocked.Increment(ref Decoded);
            else
                reportError("A page frame could not be decoded.");
        }
        catch (FormatException)
        {
            reportError("A page frame was not valid base64.");
        }
    }

    /// <summary>Decodes one encoded image into the back buffer of <paramref name="frames"/> and publishes it.</summary>
    internal static unsafe bool DecodeInto(byte[] encoded, FrameBuffer frames)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return false;
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        if (w <= 0 || h <= 0 || (long)w * h > 16_000_000)
            return false;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var buffer = frames.BeginWrite(w, h);
        SKCodecResult result;
        fixed (byte* p = buffer)
            result = codec.GetPixels(info, (IntPtr)p);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            return false;
        frames.Publish();
        return true;
    }
}
