namespace Kranova.Engine.WebView;

/// <summary>Distances in screen pixels from the screen's edges to the web view's rectangle.</summary>
public readonly record struct WebViewMargins(int Left, int Top, int Right, int Bottom)
{
    /// <summary>The rectangle (x, y, width, height; y down) left on a screen of the given size; at least one pixel each way.</summary>
    public (int X, int Y, int Width, int Height) Apply(int screenWidth, int screenHeight)
    {
        var x = Math.Clamp(Left, 0, Math.Max(0, screenWidth - 1));
        var y = Math.Clamp(Top, 0, Math.Max(0, screenHeight - 1));
        var w = Math.Max(1, screenWidth - x - Math.Max(0, Right));
        var h = Math.Max(1, screenHeight - y - Math.Max(0, Bottom));
        return (x, y, w, h);
    }
}
