namespace Kranova.Engine.UI;

/// <summary>The tints a control's target graphic takes in each state, and how fast it changes.</summary>
public readonly record struct ColorBlock(
    Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor,
    float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>White when normal, slightly darker when highlighted or selected, darker when pressed, half faded when disabled.</summary>
    public static ColorBlock Default { get; } = new(
        Color.White,
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200),
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200, 128));
}

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    /// <summary>No visual change.</summary>
    None,

    /// <summary>The target graphic is tinted with the state's colour.</summary>
    ColorTint,

    /// <summary>The target image shows the state's sprite (its own sprite when normal).</summary>
    SpriteSwap,
}

/// <summary>The sprites a control's target image shows per state under <see cref="Transition.SpriteSwap"/>; null keeps its own.</summary>
public readonly record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>The visual state of a control.</summary>
public enum SelectionState
{
    /// <summary>Interactable, untouched.</summary>
    Normal,

    /// <summary>A pointer is over it.</summary>
    Highlighted,

    /// <summary>A pointer pressed it and is still down.</summary>
    Pressed,

    /// <summary>It has keyboard focus.</summary>
    Selected,

    /// <summary>Not interactable.</summary>
    Disabled,
}
