using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Dialogs;

/// <summary>
/// "Starting the play failed": Retry (true) or Cancel (false), with a count-down that closes it with false after
/// 20 seconds, time in the background included. Neither the background nor the back key closes it.
/// </summary>
public sealed class RetryDialog : DialogBase
{
    /// <summary>The message.</summary>
    public Text? m_Description;

    /// <summary>The Retry label.</summary>
    public Text? m_RetryText;

    /// <summary>The Cancel label.</summary>
    public Text? m_CancelText;

    /// <summary>The Retry button.</summary>
    public Button? m_RetryButton;

    /// <summary>The Cancel button.</summary>
    public Button? m_CancelButton;

    /// <summary>The count-down line.</summary>
    public Text? m_RemingingTimeText;

    /// <summary>Seconds left before it closes by itself.</summary>
    public float m_RemingingTime = 20;

    /// <summary>The real time at which the app was paused.</summary>
    public float pauseTime;

    /// <summary>Whether the count-down runs and shows.</summary>
    public bool isShowCountDown = true;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_CloseDialogWhenBackgroundClicked = false;
        m_CloseDialogWhenPrevButtonClicked = false;
        m_RetryButton?.OnClick.AddListener(() => CloseDialog(true));
        m_CancelButton?.OnClick.AddListener(() => CloseDialog(false));
    }

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_RetryButton;

    /// <inheritdoc />
    protected override void OnEnable() => Application.Paused += OnApplicationPause;

    /// <inheritdoc />
    protected override void OnDisable() => Application.Paused -= OnApplicationPause;

    /// <summary>Sets the texts of the current language; the count-down line shows only when asked for.</summary>
    public void Initialize(bool isShowCountDown)
    {
        var t = LocalizedText.Current;
        if (m_Description != null) m_Description.Value = t.retry_dialog_description;
        if (m_RetryText != null) m_RetryText.Value = t.Retry_dialog_ok;
        if (m_CancelText != null) m_CancelText.Value = t.Retry_dialog_cancel;
        this.isShowCountDown = isShowCountDown;
        m_RemingingTimeText?.Node.SetActive(isShowCountDown);
    }

    /// <summary>Opens with 20 seconds on the count-down.</summary>
    public override void ShowDialog(Action<bool>? onDialogClosed)
    {
        m_RemingingTime = 20;
        m_RemingingTimeText?.Node.SetActive(isShowCountDown);
        ShowRemaining();
        base.ShowDialog(false, onDialogClosed);
        DialogManager.Instance.SetScreenMatchMode(0);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsEndAnimation || !isShowCountDown || !IsOpen) return;
        m_RemingingTime = Math.Max(0, m_RemingingTime - Time.DeltaTime);
        ShowRemaining();
        if (m_RemingingTime <= 0) CloseDialog(false);
    }

    void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pauseTime = (float)Time.RealtimeSinceStartup;
            return;
        }
        m_RemingingTime = Math.Max(0, m_RemingingTime - ((float)Time.RealtimeSinceStartup - pauseTime));
        ShowRemaining();
    }

    void ShowRemaining()
    {
        if (m_RemingingTimeText != null)
            m_RemingingTimeText.Value = string.Format(LocalizedText.Current.retry_dialog_countdown, (int)m_RemingingTime);
    }
}
