using Kranova.Engine;

namespace Kranova.Widgets;

/// <summary>A pair of pictures, one per screen shape.</summary>
public sealed class OrientationImages
{
    /// <summary>The picture for portrait.</summary>
    public Sprite? PortraitSprite;

    /// <summary>The picture for landscape.</summary>
    public Sprite? LandscapeSprite;

    /// <summary>0 gives the landscape picture, any other value the portrait one (callers pass 1 for portrait).</summary>
    public Sprite? this[int i] => i == 0 ? LandscapeSprite : PortraitSprite;

    /// <summary>The picture for a screen shape.</summary>
    public Sprite? this[ScreenOrientation orientation] => orientation == ScreenOrientation.Landscape ? LandscapeSprite : PortraitSprite;
}
