using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

/// <summary>
/// A headless host with one canvas of 400 x 800 units (one unit a pixel) and helpers to build rectangles and
/// drive a pointer. Screen points are pixels with y down; the canvas centre is (200, 400).
/// </summary>
public abstract class UiScene : IDisposable
{
    protected readonly EngineHost Host = EngineHost.CreateHeadless(400, 800);
    protected readonly Node Root;

    protected UiScene() => Root = Canvas.Create("canvas", 0).Node;

    protected ScriptedInput In => Host.ScriptedInput!;

    public virtual void Dispose() => Host.Dispose();

    /// <summary>A node at the centre of its parent (anchored position from the centre), with an image.</summary>
    protected static Node Box(Node parent, string name, Vector2 size, Vector2? position = null, bool image = true)
    {
        var n = parent.AddChild(name);
        n.Rect.SizeDelta = size;
        n.Rect.AnchoredPosition = position ?? Vector2.Zero;
        if (image) n.AddComponent<Image>();
        return n;
    }

    /// <summary>A layout element with the given sizes (-1: no opinion).</summary>
    protected static LayoutElement Element(Node n, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        var e = n.AddComponent<LayoutElement>();
        e.MinWidth = minW;
        e.PreferredWidth = prefW;
        e.FlexibleWidth = flexW;
        e.MinHeight = minH;
        e.PreferredHeight = prefH;
        e.FlexibleHeight = flexH;
        return e;
    }

    /// <summary>The left edge of a child relative to its parent's left edge.</summary>
    protected static float Left(Node n) => n.Rect.LocalToScreen(new(n.Rect.LocalRect.XMin, 0)).X - n.Parent!.Rect.ScreenBounds.X;

    /// <summary>The top edge of a child, downwards from its parent's top edge.</summary>
    protected static float Top(Node n) => n.Rect.ScreenBounds.Y - n.Parent!.Rect.ScreenBounds.Y;

    protected static float Width(Node n) => n.Rect.LocalRect.Width;

    protected static float Height(Node n) => n.Rect.LocalRect.Height;

    /// <summary>The centre of a node on screen.</summary>
    protected static Vector2 CentreOf(Node n) => n.Rect.ScreenBounds.Center;

    protected void Press(Vector2 p) { In.SetPointer(-1, p, true); Host.Step(); }

    protected void MoveTo(Vector2 p) { In.SetPointer(-1, p, true); Host.Step(); }

    protected void Release(Vector2 p) { In.SetPointer(-1, p, false); Host.Step(); }

    protected void Tap(Vector2 p) { Press(p); Release(p); }

    /// <summary>Presses, moves in even steps (one a frame) and releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }
}
