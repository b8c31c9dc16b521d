using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Dialogs;

/// <summary>
/// The dialog layer above the scenes: creates each dialog once from its template and reuses it, lists the open
/// dialogs, keeps a full-screen click guard behind them (a tap closes the earliest open dialog), and scales the
/// layer with the screen's shape.
/// </summary>
public sealed class DialogManager : SingletonComponent<DialogManager>
{
    /// <summary>A tap on the click guard this soon after an opening (milliseconds) does not close anything.</summary>
    public const int NOT_CLOSE_TIME = 500;

    /// <summary>The full-screen button behind the dialogs.</summary>
    public Button? m_ClickGuardButton;

    CanvasScaler? m_CanvasScaler;
    readonly List<DialogBase> m_VisibleDialogs = new();
    double m_Stopwatch = double.NegativeInfinity;
    readonly Dictionary<string, DialogBase> m_Dialogs = new(StringComparer.Ordinal);

    /// <summary>The earliest-opened dialog still open, or null.</summary>
    public DialogBase? VisibleDialog => m_VisibleDialogs.Count > 0 ? m_VisibleDialogs[0] : null;

    /// <summary>The open dialogs, earliest first.</summary>
    public IReadOnlyList<DialogBase> VisibleDialogs => m_VisibleDialogs;

    /// <summary>Shows or hides the click guard without opening a dialog.</summary>
    public bool IsVisibleClickGuard
    {
        get => m_ClickGuardButton?.Node.ActiveSelf ?? false;
        set => m_ClickGuardButton?.Node.SetActive(value);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!IsSingletonInstance) return;
        m_CanvasScaler = Node.GetComponent<CanvasScaler>();
        m_ClickGuardButton?.OnClick.AddListener(OnClickGuard);
    }

    /// <summary>
    /// The dialog registered under the name (T's class name when empty), created from T's template on first use;
    /// null when the name holds a dialog of another class or the template is missing.
    /// </summary>
    public T? GetOrCreateDialog<T>(string dialogName) where T : DialogBase
    {
        var name = string.IsNullOrEmpty(dialogName) ? typeof(T).Name : dialogName;
        if (m_Dialogs.TryGetValue(name, out var known) && !known.IsDestroyed) return known as T;
        var node = Resources.Instantiate(AppPaths.Dialog(typeof(T).Name), Node);
        var dialog = node?.GetComponentInChildren<T>(includeInactive: true);
        if (dialog == null)
        {
            EngineLog.Error($"Dialog template '{AppPaths.Dialog(typeof(T).Name)}' is missing or holds no {typeof(T).Name}.");
            node?.Destroy();
            return null;
        }
        node!.Name = name;
        dialog.SetHooks(OnShowDialog, OnCloseDialog);
        SetInteractiveGuardButton(true);
        m_Dialogs[name] = dialog;
        return dialog;
    }

    /// <summary>The dialog layer's reference resolution and match for the screen's shape, then the open dialog's reaction.</summary>
    public void UpdateCanvasScaler(bool isLandscape)
    {
        m_CanvasScaler ??= Node.GetComponent<CanvasScaler>();
        if (m_CanvasScaler != null)
        {
            m_CanvasScaler.ReferenceResolution = isLandscape ? new Vector2(2436, 1125) : new Vector2(1125, 2436);
            m_CanvasScaler.MatchWidthOrHeight = isLandscape ? 1 : 0;
        }
        VisibleDialog?.OnOrientationChanged(isLandscape);
    }

    /// <summary>The layer's screen match: 0 matches width or height, 1 expands (the whole dialog always fits).</summary>
    public void SetScreenMatchMode(int screenMatchMode)
    {
        m_CanvasScaler ??= Node.GetComponent<CanvasScaler>();
        if (m_CanvasScaler != null)
            m_CanvasScaler.MatchMode = screenMatchMode == 1 ? ScreenMatchMode.Expand : ScreenMatchMode.MatchWidthOrHeight;
    }

    /// <summary>Whether the click guard reacts to taps.</summary>
    public void SetInteractiveGuardButton(bool value)
    {
        if (m_ClickGuardButton != null) m_ClickGuardButton.Interactable = value;
    }

    /// <summary>Closes every open dialog with false (the game scene does so before opening one). Always ends.</summary>
    public void CloseAllDialogs()
    {
        // Bounded by the list's length: a listed dialog that cannot close is dropped rather than retried for ever.
        for (var guard = m_VisibleDialogs.Count + 1; guard > 0 && VisibleDialog is { } d; guard--)
        {
            d.CloseDialog(false);
            m_VisibleDialogs.Remove(d);
        }
        if (m_VisibleDialogs.Count == 0) IsVisibleClickGuard = false;
    }

    void OnShowDialog(DialogBase dialog)
    {
        m_Stopwatch = Time.RealtimeSinceStartup;
        IsVisibleClickGuard = true;
        m_VisibleDialogs.Remove(dialog);
        m_VisibleDialogs.Add(dialog);
    }

    void OnCloseDialog(DialogBase dialog)
    {
        m_VisibleDialogs.Remove(dialog);
        if (m_VisibleDialogs.Count == 0) IsVisibleClickGuard = false;
    }

    void OnClickGuard()
    {
        var dialog = VisibleDialog;
        if (dialog == null)
        {
            IsVisibleClickGuard = false;
            return;
        }
        if ((Time.RealtimeSinceStartup - m_Stopwatch) * 1000 >= NOT_CLOSE_TIME && dialog.CloseDialogWhenBackgroundClicked)
            dialog.CloseDialog(false);
    }
}
