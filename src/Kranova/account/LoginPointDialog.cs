using Kranova.Dialogs;
using Kranova.Engine.UI;

namespace Kranova.Account;

/// <summary>Tells the user the points received as the daily login bonus.</summary>
public sealed class LoginPointDialog : DialogBase
{
    /// <summary>The caption.</summary>
    public Text? m_Caption;

    /// <summary>The text.</summary>
    public Text? m_Description;

    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    /// <summary>Its text.</summary>
    public Text? m_CloseButtonText;

    /// <summary>The header's close button.</summary>
    public Button? m_HeaderCloseButton;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_CloseButton?.OnClick.AddListener(() => CloseDialog(false));
        m_HeaderCloseButton?.OnClick.AddListener(() => CloseDialog(false));
    }

    /// <summary>Sets the three texts.</summary>
    public void Initialize(string caption, string description, string buttonText)
    {
        if (m_Caption != null) m_Caption.Value = caption ?? "";
        if (m_Description != null) m_Description.Value = description ?? "";
        if (m_CloseButtonText != null) m_CloseButtonText.Value = buttonText ?? "";
        DialogFrame.Refit(this);
    }
}
