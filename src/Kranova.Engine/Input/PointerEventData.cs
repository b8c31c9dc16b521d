using System.Numerics;

namespace Kranova.Engine.Input;

/// <summary>The state of one pointer as the event system sees it. Positions in screen pixels, y down.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer: below 0 for mouse buttons (-1 left), 0 and up for touches.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel's movement (scroll events).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Clicks in a row (a double click reports 2).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>True while a drag runs.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>False until the pointer moves past the threshold; a press that can still click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Handlers may turn the drag threshold off (a scroll view's content follows at once).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The node that took the press.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node hit when the press began.</summary>
    public Node? RawPointerPress { get; internal set; }

    /// <summary>The node that takes the drag.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>The topmost node under the pointer now.</summary>
    public Node? PointerCurrentRaycast { get; internal set; }

    /// <summary>The node the pointer is over (for enter and exit).</summary>
    public Node? PointerEnter { get; internal set; }

    /// <summary>True while the pointer is pressed.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event consumed.</summary>
    public void Use() => Used = true;

    internal double LastClickTime = double.NegativeInfinity;
    internal readonly List<Node> Hovered = new();
    internal void ResetUsed() => Used = false;
}
