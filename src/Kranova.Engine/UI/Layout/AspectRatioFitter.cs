using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>How an <see cref="AspectRatioFitter"/> keeps its ratio.</summary>
public enum AspectMode
{
    /// <summary>Nothing is changed.</summary>
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,

    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its node's width-to-height ratio by resizing one axis.</summary>
public class AspectRatioFitter : Component, ILayoutSelfController
{
    AspectMode _aspectMode = AspectMode.None;
    float _aspectRatio = 1;

    /// <summary>Which size follows which.</summary>
    public AspectMode AspectMode { get => _aspectMode; set { if (_aspectMode != value) { _aspectMode = value; LayoutSystem.MarkForRebuild(Node); } } }

    /// <summary>Width divided by height (kept above 0.001).</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            value = Math.Clamp(value, 0.001f, 1000f);
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            LayoutSystem.MarkForRebuild(Node);
        }
    }

    /// <inheritdoc />
    public void SetLayoutHorizontal() => UpdateRect();

    /// <inheritdoc />
    public void SetLayoutVertical() => UpdateRect();

    void UpdateRect()
    {
        var rt = RectTransform;
        switch (_aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, rt.LocalRect.Height * _aspectRatio);
                break;
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, rt.LocalRect.Width / _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                var sizeDelta = Vector2.Zero;
                var parent = rt.ParentSize();
                if ((parent.Y * _aspectRatio < parent.X) ^ (_aspectMode == AspectMode.FitInParent))
                    sizeDelta.Y = parent.X / _aspectRatio - parent.Y;
                else
                    sizeDelta.X = parent.Y * _aspectRatio - parent.X;
                rt.SizeDelta = sizeDelta;
                break;
        }
    }
}
