using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Input;

namespace Kranova.Widgets;

/// <summary>
/// Detects a flick: a press released within <see cref="FlickTime"/> after moving at least <see cref="FlickInch"/>
/// along the chosen direction.
/// </summary>
public sealed class FlickObject : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The shortest flick, in inches.</summary>
    public const float FlickInch = 0.4f;

    /// <summary>The longest press that still counts as a flick, in seconds.</summary>
    public const float FlickTime = 0.5f;

    /// <summary>The directions a flick is read in.</summary>
    public enum FlickConditions
    {
        /// <summary>Left or right.</summary>
        Horizontal = 0,

        /// <summary>Down or up.</summary>
        Vertical = 1,

        /// <summary>Any direction.</summary>
        HorizontalAndVertical = 2,
    }

    double _pressedAt = double.NaN;

    /// <summary>Called with the flick's direction (y up): left or right, down or up, or the normalised drag.</summary>
    public Action<Vector2>? OnFlick;

    /// <summary>The directions read.</summary>
    public FlickConditions m_Condition;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => _pressedAt = Time.RealtimeSinceStartup;

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        var held = Time.RealtimeSinceStartup - _pressedAt;
        _pressedAt = double.NaN;
        if (!(held <= FlickTime)) return;
        // Screen positions run downwards; flick directions are read with y up.
        var drag = e.Position - e.PressPosition;
        var dir = Evaluate(new Vector2(drag.X, -drag.Y), m_Condition, Screen.Dpi);
        if (dir is { } d) OnFlick?.Invoke(d);
    }

    /// <summary>The flick a drag (pixels, y up) makes at a screen density, or null when it is too short.</summary>
    public static Vector2? Evaluate(Vector2 drag, FlickConditions condition, float dpi)
    {
        if (dpi <= 0 || !float.IsFinite(dpi)) dpi = 96;
        var length = condition switch
        {
            FlickConditions.Horizontal => Math.Abs(drag.X),
            FlickConditions.Vertical => Math.Abs(drag.Y),
            _ => drag.Length(),
        };
        if (length / dpi < FlickInch) return null;
        return condition switch
        {
            FlickConditions.Horizontal => drag.X < 0 ? -Vector2.UnitX : Vector2.UnitX,
            FlickConditions.Vertical => drag.Y < 0 ? -Vector2.UnitY : Vector2.UnitY,
            _ => Vector2.Normalize(drag),
        };
    }
}
