namespace Kranova.Engine.UI;

/// <summary>Draws a texture directly, with a uv rectangle, optionally through a material (video planes).</summary>
public class RawImage : Graphic
{
    Texture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn; null draws the colour alone.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            Swap(ref _texture, value);
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture drawn (0..1, v down).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public override Texture? MainTexture => _texture;

    /// <inheritdoc />
    protected override void OnDestroy() => Swap(ref _texture, null);

    private protected override void ReleaseHeld() => Swap(ref _texture, null);

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect) => vh.AddQuad(rect, _uvRect, Color.ToColor32());
}
