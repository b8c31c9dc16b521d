namespace Kranova.Engine.UI;

/// <summary>How a scroll view treats its content's edges.</summary>
public enum MovementType
{
    /// <summary>The content moves freely, past the edges.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an edge and springs back.</summary>
    Elastic,

    /// <summary>The content never passes an edge.</summary>
    Clamped,
}

/// <summary>When a scroll view's scroll bar shows.</summary>
public enum ScrollbarVisibility
{
    /// <summary>Always, while its axis scrolls.</summary>
    Permanent,

    /// <summary>Only while the content is larger than the view along its axis.</summary>
    AutoHide,

    /// <summary>As <see cref="AutoHide"/>, and the viewport grows into the bar's room while it is hidden.</summary>
    AutoHideAndExpandViewport,
}
