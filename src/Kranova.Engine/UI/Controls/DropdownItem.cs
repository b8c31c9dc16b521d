using Kranova.Engine.Input;

namespace Kranova.Engine.UI;

/// <summary>One entry of an open <see cref="Dropdown"/> list: its toggle, label and picture.</summary>
public class DropdownItem : Component, IUpdateSelectedHandler
{
    /// <summary>The label showing the option's text.</summary>
    public Text? Text { get; set; }

    /// <summary>The picture showing the option's sprite.</summary>
    public Image? Image { get; set; }

    /// <summary>The toggle that is on for the chosen option.</summary>
    public Toggle? Toggle { get; set; }

    /// <summary>Escape (the back key) closes the list.</summary>
    public virtual void OnUpdateSelected()
    {
        if (Input.Input.GetKeyDown(Key.Escape)) Node.GetComponentInParent<DropdownList>()?.Owner?.Hide();
    }
}

/// <summary>Marks an open list and leads back to the dropdown that opened it.</summary>
public sealed class DropdownList : Component
{
    /// <summary>The dropdown whose list this is.</summary>
    public Dropdown? Owner { get; internal set; }
}
