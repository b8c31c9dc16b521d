namespace Kranova.Engine.UI;

/// <summary>Whether a control takes part in keyboard navigation.</summary>
public enum NavigationMode
{
    /// <summary>In the Tab order, at its place in reading order (or at an explicit link).</summary>
    Automatic,

    /// <summary>Left out: Tab passes it by (it still works with the pointer).</summary>
    None,
}

/// <summary>
/// How Tab and Shift+Tab leave a control: its place in reading order, or an explicit next and previous control.
/// An explicit link that cannot take focus now (hidden, disabled, outside the open layer) falls back to reading order.
/// </summary>
public readonly record struct Navigation(NavigationMode Mode, Selectable? SelectOnNext = null, Selectable? SelectOnPrevious = null)
{
    /// <summary>Reading order, no explicit links.</summary>
    public static Navigation Default => new(NavigationMode.Automatic);

    /// <summary>Left out of the Tab order.</summary>
    public static Navigation Off => new(NavigationMode.None);
}
