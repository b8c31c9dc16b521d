using Kranova.Engine;
using Kranova.Widgets;

namespace Kranova.Dialogs;

/// <summary>One button of a <see cref="MultiButtonDialog"/>: its label and colours, and the button once made.</summary>
public sealed class MultiButtonDialogElement
{
    /// <summary>The label.</summary>
    public string ButtonText = "";

    /// <summary>The button's colour.</summary>
    public Color ButtonColor = Color.White;

    /// <summary>The label's colour.</summary>
    public Color TextColor = Color.White;

    /// <summary>The button made for this element (set by the dialog).</summary>
    public SingleTocuhButton? Button;

    /// <summary>An element with a label and a colour; the label is black on white, else white.</summary>
    public static MultiButtonDialogElement Create(string text, Color buttonColor) => new()
    {
        ButtonText = text,
        ButtonColor = buttonColor,
        TextColor = buttonColor == Color.White ? Color.Black : Color.White,
    };
}
