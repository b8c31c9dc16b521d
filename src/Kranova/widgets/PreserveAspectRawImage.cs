using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>A raw image that keeps its texture's shape: fitted inside its rectangle and placed by the pivot. Without a texture nothing is drawn.</summary>
public sealed class PreserveAspectRawImage : RawImage
{
    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var tex = Texture;
        if (tex == null || tex.Width <= 0 || tex.Height <= 0) return;
        vh.AddQuad(Fit(rect, tex.Width / (float)tex.Height, RectTransform.Pivot), UvRect, Color.ToColor32());
    }

    /// <summary>The part of <paramref name="rect"/> a picture of the given aspect (width / height) takes, placed by the pivot.</summary>
    public static Rect Fit(Rect rect, float aspect, System.Numerics.Vector2 pivot)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || aspect <= 0 || !float.IsFinite(aspect)) return rect;
        if (aspect > rect.Width / rect.Height)
        {
            var h = rect.Width / aspect;
            return new Rect(rect.XMin, rect.YMin + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * aspect;
        return new Rect(rect.XMin + (rect.Width - w) * pivot.X, rect.YMin, w, rect.Height);
    }
}
