using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>
/// A scroll view's list that reuses a few elements for many items as it scrolls. Keyboard focus follows the item,
/// not the element: the event system asks which element shows the focused item after every scroll. Put it on the
/// scroll view's node.
/// </summary>
public interface IRecycledList
{
    /// <summary>How many items the list holds.</summary>
    int ItemCount { get; }

    /// <summary>Where an item lies in the content's own space, whether an element shows it now or not.</summary>
    Rect ItemRect(int index);

    /// <summary>The element that shows the item now, or null when none does.</summary>
    Node? ElementOf(int index);

    /// <summary>The item an element shows now, or -1.</summary>
    int IndexOf(Node element);
}

// Keyboard focus inside the view: the item last focused, and a short glide that brings a focused item into view.
public partial class ScrollRect
{
    const float GlideTime = 0.035f;
    Vector2? _glideTarget;
    Vector2 _glideSpeed;

    /// <summary>The item that last had keyboard focus in this view (Tab comes back to it), or null.</summary>
    public Node? LastFocusedItem { get; internal set; }

    /// <summary>The recycled list's item that last had focus, or -1.</summary>
    public int LastFocusedIndex { get; internal set; } = -1;

    /// <summary>True while the view glides to show a focused item.</summary>
    public bool IsGliding => _glideTarget != null;

    /// <summary>The view's visible rectangle on screen (pixels, y down).</summary>
    public Rect ViewScreenRect => ViewRect.ScreenBounds;

    /// <summary>True when a screen rectangle lies wholly inside the view (a pixel of slack).</summary>
    public bool Shows(Rect screenRect)
    {
        var v = ViewScreenRect;
        return screenRect.XMin >= v.XMin - 1 && screenRect.XMax <= v.XMax + 1 && screenRect.YMin >= v.YMin - 1 && screenRect.YMax <= v.YMax + 1;
    }

    /// <summary>
    /// Moves the content, with the view's own short glide, so that a rectangle of the content (in screen pixels,
    /// y down, as it would lie at the content's current place) shows whole; a rectangle larger than the view shows
    /// its start. Nothing moves along an axis the view does not scroll.
    /// </summary>
    public void ScrollToShow(Rect screenRect)
    {
        if (_content == null) return;
        var view = ViewScreenRect;
        var local = ViewRect.LocalRect;
        var sx = local.Width > 0 ? view.Width / local.Width : 1;
        var sy = local.Height > 0 ? view.Height / local.Height : 1;
        if (sx <= 0 || sy <= 0 || float.IsNaN(sx) || float.IsNaN(sy)) return;
        // Measured from where the content will be once a glide under way has ended.
        var from = _glideTarget ?? _content.AnchoredPosition;
        var shift = from - _content.AnchoredPosition;
        var r = new Rect(screenRect.X + shift.X * sx, screenRect.Y - shift.Y * sy, screenRect.Width, screenRect.Height);
        var target = from;
        if (Horizontal)
        {
            if (r.Width > view.Width || r.XMin < view.XMin) target.X += (view.XMin - r.XMin) / sx;
            else if (r.XMax > view.XMax) target.X -= (r.XMax - view.XMax) / sx;
        }
        if (Vertical)
        {
            if (r.Height > view.Height || r.YMin < view.YMin) target.Y -= (view.YMin - r.YMin) / sy;
            else if (r.YMax > view.YMax) target.Y += (r.YMax - view.YMax) / sy;
        }
        if (target == _content.AnchoredPosition)
        {
            _glideTarget = null;
            return;
        }
        _velocity = Vector2.Zero;
        _glideTarget = target;
    }

    /// <summary>Where an item of the content lies on screen now (pixels, y down).</summary>
    public Rect ContentToScreen(Rect contentLocal)
    {
        if (_content == null) return contentLocal;
        var a = _content.LocalToScreen(contentLocal.Min);
        var b = _content.LocalToScreen(contentLocal.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // One step of the glide; a drag or the wheel takes over from it.
    void StepGlide()
    {
        if (_glideTarget is not { } target || _content == null) return;
        if (Dragging || Scrolling)
        {
            _glideTarget = null;
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var p = _content.AnchoredPosition;
        var vx = _glideSpeed.X;
        var vy = _glideSpeed.Y;
        var next = new Vector2(SmoothDamp(p.X, target.X, ref vx, GlideTime, float.PositiveInfinity, dt),
            SmoothDamp(p.Y, target.Y, ref vy, GlideTime, float.PositiveInfinity, dt));
        _glideSpeed = new Vector2(vx, vy);
        if (Vector2.Distance(next, target) < 0.5f)
        {
            next = target;
            _glideTarget = null;
            _glideSpeed = Vector2.Zero;
        }
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(next);
    }
}
