using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Game;
using Kranova.Tests.Net;

namespace Kranova.Tests.Game;

/// <summary>A headless app on a real clock with a <see cref="GameStreaming"/> drawing into a raw image.</summary>
public sealed class StreamRig : IDisposable
{
    public StreamRig(string certificatePath)
    {
        App = new NetHarness(new ProductFlavors { m_TrustedCertificatePath = certificatePath });
        var canvas = Canvas.Create("stream canvas", 0);
        View = canvas.Node.AddChild("view").AddComponent<RawImage>();
        View.RectTransform.Stretch();
        Streaming = canvas.Node.AddChild("streaming").AddComponent<GameStreaming>();
        Streaming.m_view = View;
        Canvas = canvas;
    }

    public NetHarness App { get; }
    public Canvas Canvas { get; }
    public RawImage View { get; }
    public GameStreaming Streaming { get; }

    /// <summary>The native decoder of the current connection, or null.</summary>
    public NativeH264Decoder? Native => Streaming.decoader?.decoder;

    public bool PumpUntil(Func<bool> condition, double seconds = 15) => App.PumpUntil(condition, seconds);

    public void Pump(double seconds) => App.Pump(seconds);

    public void Dispose()
    {
        Canvas.Node.Destroy();
        App.Dispose();
    }
}
