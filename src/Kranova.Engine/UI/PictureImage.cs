using System.Numerics;
using Kranova.Engine.Imaging;

namespace Kranova.Engine.UI;

/// <summary>
/// Shows a picture from <see cref="PictureCache.Current"/> by address. The picture is asked for the first time the
/// image is drawn (so a long list loads only what scrolls into view), at the size it is drawn on screen, and again
/// larger when the image grows; nothing is drawn until it is ready. The picture goes back to the cache when the
/// address changes or the image is destroyed.
/// </summary>
public class PictureImage : RawImage
{
    string? _address;
    Picture? _picture;

    /// <summary>The picture's address; null shows nothing.</summary>
    public string? Address
    {
        get => _address;
        set
        {
            if (_address == value) return;
            ReleasePicture();
            _address = value;
            SetVerticesDirty();
        }
    }

    /// <summary>This image's hold on the cached picture, once it was first drawn.</summary>
    public Picture? Picture => _picture;

    /// <inheritdoc />
    public override void Draw(DrawContext context)
    {
        if (_address != null)
        {
            var drawn = DrawnPixels();
            if (_picture == null)
            {
                _picture = PictureCache.Current.Acquire(_address, drawn);
                _picture.Changed += p => Texture = p.Texture;
                Texture = _picture.Texture;
            }
            else _picture.SetDrawnPixels(drawn);
        }
        if (Texture == null) return;
        base.Draw(context);
    }

    Vector2 DrawnPixels()
    {
        var size = RectTransform.LocalRect.Size;
        var m = RectTransform.LocalToWorld;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        return new Vector2(MathF.Abs(size.X) * sx, MathF.Abs(size.Y) * sy);
    }

    void ReleasePicture()
    {
        _picture?.Dispose();
        _picture = null;
        Texture = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ReleasePicture();
        base.OnDestroy();
    }

    private protected override void ReleaseHeld()
    {
        ReleasePicture();
        base.ReleaseHeld();
    }
}
