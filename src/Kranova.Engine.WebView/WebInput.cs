namespace Kranova.Engine.WebView;

/// <summary>A mouse button as the page sees it.</summary>
public enum WebMouseButton
{
    /// <summary>The main button.</summary>
    Left,

    /// <summary>The wheel button.</summary>
    Middle,

    /// <summary>The secondary button.</summary>
    Right,
}

/// <summary>Modifier keys held during an input event.</summary>
[Flags]
public enum WebModifiers
{
    /// <summary>None held.</summary>
    None = 0,

    /// <summary>Alt.</summary>
    Alt = 1,

    /// <summary>Control.</summary>
    Control = 2,

    /// <summary>Meta (the Super key).</summary>
    Meta = 4,

    /// <summary>Shift.</summary>
    Shift = 8,
}

/// <summary>
/// A key that is not text: its DOM <c>key</c> and <c>code</c> names and the Windows virtual key code
/// the browser uses for it. Text itself is sent with <see cref="WebPage.CommitText"/>.
/// </summary>
public readonly record struct WebKey(string Key, string Code, int VirtualKey, string? Text = null)
{
    /// <summary>Enter (it also types a line break into text areas).</summary>
    public static readonly WebKey Enter = new("Enter", "Enter", 13, "\r");

    /// <summary>Backspace.</summary>
    public static readonly WebKey Backspace = new("Backspace", "Backspace", 8);

    /// <summary>Tab.</summary>
    public static readonly WebKey Tab = new("Tab", "Tab", 9);

    /// <summary>Escape.</summary>
    public static readonly WebKey Escape = new("Escape", "Escape", 27);

    /// <summary>Delete.</summary>
    public static readonly WebKey Delete = new("Delete", "Delete", 46);

    /// <summary>Left arrow.</summary>
    public static readonly WebKey ArrowLeft = new("ArrowLeft", "ArrowLeft", 37);

    /// <summary>Up arrow.</summary>
    public static readonly WebKey ArrowUp = new("ArrowUp", "ArrowUp", 38);

    /// <summary>Right arrow.</summary>
    public static readonly WebKey ArrowRight = new("ArrowRight", "ArrowRight", 39);

    /// <summary>Down arrow.</summary>
    public static readonly WebKey ArrowDown = new("ArrowDown", "ArrowDown", 40);

    /// <summary>Home.</summary>
    public static readonly WebKey Home = new("Home", "Home", 36);

    /// <summary>End.</summary>
    public static readonly WebKey End = new("End", "End", 35);

    /// <summary>Page up.</summary>
    public static readonly WebKey PageUp = new("PageUp", "PageUp", 33);

    /// <summary>Page down.</summary>
    public static readonly WebKey PageDown = new("PageDown", "PageDown", 34);

    /// <summary>A letter key (a to z), for shortcuts such as Control and A.</summary>
    public static WebKey Letter(char c)
    {
        var lower = char.ToLowerInvariant(c);
        return new WebKey(lower.ToString(), "Key" + char.ToUpperInvariant(c), char.ToUpperInvariant(c));
    }
}
