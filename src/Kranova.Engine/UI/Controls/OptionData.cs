namespace Kranova.Engine.UI;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public class OptionData
{
    /// <summary>An empty option.</summary>
    public OptionData() { }

    /// <summary>An option with a text and an optional sprite.</summary>
    public OptionData(string? text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    /// <summary>The text shown.</summary>
    public string? Text { get; set; }

    /// <summary>The sprite shown, or null.</summary>
    public Sprite? Image { get; set; }
}
