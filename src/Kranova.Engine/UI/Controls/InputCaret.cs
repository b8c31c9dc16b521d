namespace Kranova.Engine.UI;

/// <summary>Draws an input field's caret or selection behind its text; layout leaves it alone.</summary>
internal sealed class InputCaret : Graphic, ILayoutIgnorer
{
    public readonly List<(Rect Rect, Color Color)> Rects = new();

    public InputCaret() => RaycastTarget = false;

    public bool IgnoreLayout => true;

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        foreach (var (r, c) in Rects) vh.AddQuad(r, new Rect(0, 0, 1, 1), (c * Color).ToColor32());
    }
}
