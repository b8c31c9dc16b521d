namespace Kranova.Engine;

/// <summary>
/// Whether the screen must be drawn again. Anything that changes what a frame shows asks for it (a rectangle, a
/// colour, a mesh, a texture's pixels, a node's activity); a window's frame loop that finds nothing asked for since
/// the last frame draws and presents nothing. Controls that draw from state of their own call <see cref="Request"/>.
/// </summary>
public static class Redraw
{
    static volatile bool _requested = true;

    /// <summary>True when something changed since the last frame was drawn.</summary>
    public static bool IsRequested => _requested;

    /// <summary>Asks for the next frame to be drawn. Cheap; any thread may call it.</summary>
    public static void Request() => _requested = true;

    /// <summary>Takes the request: true when a frame must be drawn.</summary>
    internal static bool Take()
    {
        if (!_requested) return false;
        _requested = false;
        return true;
    }
}
