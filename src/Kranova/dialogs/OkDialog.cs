using Kranova.Engine.UI;

namespace Kranova.Dialogs;

/// <summary>A message with one OK button, which closes with true.</summary>
public sealed class OkDialog : DialogBase
{
    /// <summary>The message.</summary>
    public Text? m_DescriptionText;

    /// <summary>The OK button.</summary>
    public Button? m_OkButton;

    /// <inheritdoc />
    protected override void Awake() => m_OkButton?.OnClick.AddListener(() => CloseDialog(true));

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_OkButton;

    /// <summary>Sets the message; the dialog grows or shrinks to fit it.</summary>
    public void SetText(string text)
    {
        if (m_DescriptionText == null) return;
        m_DescriptionText.Value = text ?? "";
        DialogFrame.Refit(this);
    }
}

/// <summary>A message with OK (closes with true) and Cancel (closes with false).</summary>
public sealed class OkCancelDialog : DialogBase
{
    /// <summary>The message.</summary>
    public Text? m_DescriptionText;

    /// <summary>The OK button.</summary>
    public Button? m_OkButton;

    /// <summary>The Cancel button.</summary>
    public Button? m_CancelButton;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_OkButton?.OnClick.AddListener(() => CloseDialog(true));
        m_CancelButton?.OnClick.AddListener(() => CloseDialog(false));
    }

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_OkButton;

    /// <summary>Sets the message.</summary>
    public void SetText(string text)
    {
        if (m_DescriptionText == null) return;
        m_DescriptionText.Value = text ?? "";
        DialogFrame.Refit(this);
    }
}
