using Kranova.Engine.UI;

namespace Kranova.Dialogs;

/// <summary>
/// A dialog that asks and is answered: OK closes it with true, its cancel and the header's cancel with false. The
/// subclass sets the texts.
/// </summary>
public abstract class ConfirmDialogBase : DialogBase
{
    /// <summary>Texts and buttons.</summary>
    public Text? m_Caption, m_Description, m_OkButtonText, m_CancelButtonText;

    /// <inheritdoc cref="m_Caption"/>
    public Button? m_OkButton, m_CancelButton, m_HeaderCancelButton;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_OkButton?.OnClick.AddListener(() => CloseDialog(true));
        m_CancelButton?.OnClick.AddListener(() => CloseDialog(false));
        m_HeaderCancelButton?.OnClick.AddListener(() => CloseDialog(false));
    }
}
