using System.Globalization;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>
/// A decision with a countdown in real seconds. It can be paused (closed with its countdown held, while another
/// window covers the game) and resumed with the paused time deducted; its handler hears OK or not once per show.
/// The background and the back key never close it.
/// </summary>
public abstract class TimedDialog : DialogBase
{
    /// <summary>Seconds left.</summary>
    public float m_RemingingTime = 20;

    /// <summary>The visible part; hidden while another window is in front.</summary>
    public Node? m_ViewObject;

    /// <summary>Real time of the last pause, window minimise or OK press.</summary>
    public float pauseTime;

    /// <summary>Set before showing: open directly in the paused state.</summary>
    public bool DoPauseDialog;

    /// <summary>Texts and buttons of the layout.</summary>
    public Text? m_Caption, m_Description, m_DescriptionTimer, m_DescriptionLeft, m_DescriptionSeconds, m_DescriptionMessage, m_OkButtonText, m_CancelButtonText;

    /// <inheritdoc cref="m_Caption"/>
    public Button? m_OkButton, m_CancelButton;

    /// <summary>The scene's handler, given at show; true = OK.</summary>
    protected Action<bool>? m_OnCloseAction;

    bool _pending;
    bool _minimised;
    float _minimisedAt, _countedWhileMinimised;

    /// <summary>True while paused (closed with its countdown held).</summary>
    public bool IsPauseDialog { get; protected set; }

    /// <summary>True from a show until its handler ran: the dialog is shown, hidden or paused.</summary>
    public bool IsPending => _pending;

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
        m_OkButton?.OnClick.AddListener(() =>
        {
            pauseTime = Now;
            CloseDialog(true);
        });
        m_CancelButton?.OnClick.AddListener(() => CloseDialog(false));
        Application.Paused += OnApplicationPause;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Application.Paused -= OnApplicationPause;
        base.OnDestroy();
    }

    /// <summary>The engine's monotonic real time in seconds.</summary>
    protected static float Now => (float)Time.RealtimeSinceStartup;

    /// <summary>Seconds left, as the scene reads them.</summary>
    public float getReminingTime() => m_RemingingTime;

    /// <summary>Sets the texts of the current mode.</summary>
    public abstract void UpdateText();

    /// <summary>Called before the show's texts are set (keep mode deducts the time since OK here).</summary>
    protected virtual void OnBeforeShow() { }

    /// <summary>Called when the countdown reaches 0, before the close.</summary>
    protected virtual void OnTimeOut() { }

    /// <summary>Called when paused or resumed.</summary>
    protected virtual void OnPauseOrResume() { }

    /// <summary>Tightens the panel's rows in landscape, where the screen is short.</summary>
    public override void OnOrientationChanged(bool isLandscape)
    {
        if (m_ViewObject?.Find("Panel")?.GetComponent<VerticalLayoutGroup>() is not { } layout) return;
        layout.Spacing = isLandscape ? 14 : 36;
        layout.Padding = isLandscape ? new RectOffset(60, 60, 34, 40) : new RectOffset(60, 60, 56, 64);
    }

    /// <summary>Shows the dialog (or, with <see cref="DoPauseDialog"/>, pauses it at once); the handler runs once.</summary>
    public override void ShowDialog(Action<bool>? onDialogClosed) => ShowDialog(false, onDialogClosed);

    /// <inheritdoc />
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        OnBeforeShow();
        OnOrientationChanged(Screen.Width >= Screen.Height);
        UpdateText();
        UpdateTimer();
        m_OnCloseAction = onDialogClosed;
        _pending = true;
        if (DoPauseDialog)
        {
            PauseDialog();
            return;
        }
        base.ShowDialog(isForceShow, null);
        IsPauseDialog = false;
    }

    /// <summary>Holds the countdown and closes the dialog without its handler.</summary>
    public virtual void PauseDialog()
    {
        IsPauseDialog = true;
        DoPauseDialog = false;
        pauseTime = Now;
        OnPauseOrResume();
        if (IsOpen) base.CloseDialog(false);
    }

    /// <summary>Deducts the paused time; shows the dialog again when time is left, else reports false.</summary>
    public virtual void ResumeDialog()
    {
        // Nothing waits for an answer: the handler already ran for this show.
        if (!_pending) return;
        IsPauseDialog = false;
        DoPauseDialog = false;
        OnPauseOrResume();
        m_RemingingTime = Math.Max(0, m_RemingingTime - (Now - pauseTime));
        if (m_RemingingTime > 0)
        {
            UpdateTimer();
            if (!IsVisibleView) IsVisibleView = true;
            base.ShowDialog(true, null);
            return;
        }
        Report(false);
    }

    /// <summary>Closes with the choice; a close while the view is hidden and time is left pauses instead.</summary>
    public override void CloseDialog(bool isOkSelect)
    {
        if (!IsVisibleView && m_RemingingTime > 0)
        {
            PauseDialog();
            return;
        }
        IsPauseDialog = false;
        DoPauseDialog = false;
        if (!IsVisibleView) IsVisibleView = true;
        Report(isOkSelect);
        base.CloseDialog(isOkSelect);
    }

    void Report(bool ok)
    {
        if (!_pending) return;
        _pending = false;
        var handler = m_OnCloseAction;
        m_OnCloseAction = null;
        try { handler?.Invoke(ok); }
        catch (Exception e) { EngineLog.Error($"{GetType().Name}: the close handler failed: {e}"); }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsOpen || !IsEndAnimation || IsPauseDialog) return;
        m_RemingingTime = Math.Max(m_RemingingTime - Time.DeltaTime, 0);
        if (_minimised) _countedWhileMinimised += Time.DeltaTime;
        UpdateTimer();
        if (m_RemingingTime <= 0)
        {
            OnTimeOut();
            CloseDialog(false);
        }
    }

    // A minimised window: the time is lost once, whether the frames ran on or not.
    void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _minimised = true;
            _minimisedAt = Now;
            _countedWhileMinimised = 0;
            if (!IsPauseDialog) pauseTime = _minimisedAt;
            return;
        }
        if (!_minimised) return;
        _minimised = false;
        if (IsPauseDialog) return;
        // This frame's own time is counted by this frame's update.
        var missed = Math.Max(0, Now - _minimisedAt - _countedWhileMinimised - Time.DeltaTime);
        m_RemingingTime = Math.Max(0, m_RemingingTime - missed);
        UpdateTimer();
    }

    /// <summary>Draws the remaining whole seconds.</summary>
    protected void UpdateTimer()
    {
        if (m_DescriptionTimer != null)
            m_DescriptionTimer.Value = string.Format(CultureInfo.InvariantCulture, TimerFormat, (int)m_RemingingTime);
    }

    /// <summary>The timer's format.</summary>
    protected virtual string TimerFormat => LocalizedText.Current.game_start_ready_dialog_description_timer;

    /// <summary>Sets a text when the element exists.</summary>
    protected static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
