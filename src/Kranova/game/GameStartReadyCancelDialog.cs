using System.Globalization;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>The notice that a start was lost: timed out, not playable, or cancelled. No countdown.</summary>
public sealed class GameStartReadyCancelDialog : DialogBase
{
    /// <summary>Texts and the OK button.</summary>
    public Text? m_Caption, m_BoothNo, m_Description, m_OkButtonText;

    /// <inheritdoc cref="m_Caption"/>
    public Button? m_OkButton;

    /// <summary>The visible part.</summary>
    public Node? m_ViewObject;

    /// <summary>The booth number shown.</summary>
    public string m_boothNo = "1-A";

    /// <summary>Set before showing: open directly in the paused state.</summary>
    public bool DoPauseDialog;

    /// <summary>Why the start was lost.</summary>
    public bool m_isTimeOut, m_isNotPlayable;

    Action<bool>? m_OnCloseAction;

    /// <summary>True while paused.</summary>
    public bool IsPauseDialog { get; private set; }

    /// <summary>Shows or hides the visible part and the click guard with it.</summary>
    public bool IsVisibleView
    {
        get => m_ViewObject?.ActiveSelf ?? true;
        set
        {
            m_ViewObject?.SetActive(value);
            DialogManager.Instance.IsVisibleClickGuard = value;
        }
    }

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_OkButton;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_CloseDialogWhenBackgroundClicked = false;
        m_CloseDialogWhenPrevButtonClicked = false;
        m_OkButton?.OnClick.AddListener(() => CloseDialog(true));
    }

    /// <summary>Sets the booth number and the reason.</summary>
    public void setInit(string booth_no, bool is_time_out, bool is_not_playable)
    {
        m_boothNo = booth_no ?? "";
        m_isTimeOut = is_time_out;
        m_isNotPlayable = is_not_playable;
    }

    /// <summary>The body for the reason: time-out, else not playable, else the plain cancel.</summary>
    public string DescriptionText
    {
        get
        {
            var t = LocalizedText.Current;
            if (m_isTimeOut) return t.ame_start_ready_cancel_dialog_description_time_out;
            return m_isNotPlayable ? t.ame_start_ready_cancel_dialog_not_playable : t.ame_start_ready_cancel_dialog_description_confirm;
        }
    }

    /// <inheritdoc />
    public override void ShowDialog(Action<bool>? onDialogClosed) => ShowDialog(false, onDialogClosed);

    /// <inheritdoc />
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        var t = LocalizedText.Current;
        if (m_Caption != null) m_Caption.Value = t.game_start_ready_cancel_dialog_caption;
        if (m_BoothNo != null) m_BoothNo.Value = string.Format(CultureInfo.InvariantCulture, t.game_start_ready_dialog_booth_no, m_boothNo);
        if (m_Description != null) m_Description.Value = DescriptionText;
        if (m_OkButtonText != null) m_OkButtonText.Value = t.ok;
        m_OnCloseAction = onDialogClosed;
        if (DoPauseDialog)
        {
            PauseDialog();
            return;
        }
        IsPauseDialog = false;
        base.ShowDialog(isForceShow, null);
        DialogFrame.Refit(this);
    }

    /// <summary>Marks it paused and hides it.</summary>
    public void PauseDialog()
    {
        IsPauseDialog = true;
        DoPauseDialog = false;
        if (IsOpen) base.CloseDialog(false);
    }

    /// <summary>Shows the view and the dialog again.</summary>
    public void ResumeDialog()
    {
        IsPauseDialog = false;
        DoPauseDialog = false;
        if (!IsVisibleView) IsVisibleView = true;
        base.ShowDialog(true, null);
    }

    /// <summary>Calls the handler with the value and closes.</summary>
    public override void CloseDialog(bool isOkSelect)
    {
        IsPauseDialog = false;
        DoPauseDialog = false;
        var handler = m_OnCloseAction;
        m_OnCloseAction = null;
        handler?.Invoke(isOkSelect);
        base.CloseDialog(isOkSelect);
    }
}
