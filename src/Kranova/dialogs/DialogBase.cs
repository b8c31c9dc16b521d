using System.Collections;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Dialogs;

/// <summary>
/// The common behaviour of every dialog: opening with a short scale-up, closing, the close callback with its
/// affirmative flag, and the rules about when a dialog may open. A dialog is inactive while closed.
/// </summary>
public abstract class DialogBase : Component
{
    /// <summary>The length of the opening scale animation, in seconds.</summary>
    public const float ANIMATION_TIME = 0.125f;

    Action<DialogBase>? m_OnShowDialog;
    Action<DialogBase>? m_OnCloseDialog;
    Action<bool>? m_OnDialogClosed;
    float m_ElapsedTime;
    float m_CurrentScale;
    Routine? _animation;
    bool _closing;
    ModalLayer? _layer;

    /// <summary>Whether a tap on the click guard may close it.</summary>
    public bool m_CloseDialogWhenBackgroundClicked = true;

    /// <summary>Whether the back key may close it.</summary>
    public bool m_CloseDialogWhenPrevButtonClicked = true;

    bool m_IsEndAnimation = true;

    /// <summary>The node that is scaled when opening (the dialog's panel; the dialog's own node when unset).</summary>
    public Node? m_AnimationTarget;

    /// <summary>Whether a tap on the click guard may close it.</summary>
    public bool CloseDialogWhenBackgroundClicked => m_CloseDialogWhenBackgroundClicked;

    /// <summary>Whether the back key may close it.</summary>
    public bool CloseDialogPrevButtonClicked
    {
        get => m_CloseDialogWhenPrevButtonClicked;
        set => m_CloseDialogWhenPrevButtonClicked = value;
    }

    /// <summary>True once the last opening or closing animation has ended.</summary>
    public bool IsEndAnimation => m_IsEndAnimation;

    /// <summary>The current scale of the opening animation (0 closed, 1 open).</summary>
    public float CurrentScale => m_CurrentScale;

    /// <summary>True from its opening until it is asked to close.</summary>
    public bool IsOpen => Node.ActiveInHierarchy && !_closing;

    /// <summary>Gives the manager's bookkeeping hooks and closes the dialog.</summary>
    internal void SetHooks(Action<DialogBase> onShow, Action<DialogBase> onClose)
    {
        m_OnShowDialog = onShow;
        m_OnCloseDialog = onClose;
        // While open the dialog keeps keyboard focus to itself, and gives it back on close.
        _layer = Node.GetOrAddComponent<ModalLayer>();
        _layer.OpenOnEnable = false;
        m_CurrentScale = 0;
        ApplyScale();
        Node.SetActive(false);
    }

    /// <summary>The button focused when the dialog opens (null: its first control in reading order).</summary>
    protected virtual Selectable? DefaultButton => null;

    /// <summary>Follows the screen's shape; the base does nothing.</summary>
    public virtual void OnOrientationChanged(bool isLandscape) { }

    /// <summary>
    /// Opens the dialog. During a scene change nothing happens unless forced. On the game scene every open dialog
    /// closes first. The callback gets true when the affirmative button closed it.
    /// </summary>
    public virtual void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        if (SceneManager.Instance.IsTransition && !isForceShow) return;
        var manager = DialogManager.Instance;
        if (SceneManager.Instance.CurrentScene?.Name == "SceneGame") manager.CloseAllDialogs();
        if (SceneManager.Instance.Indicator is { IsVisible: true } indicator) indicator.Hide(true);
        manager.SetScreenMatchMode(1);
        m_OnDialogClosed = onDialogClosed;
        _closing = false;
        m_OnShowDialog?.Invoke(this);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (_layer != null)
        {
            _layer.DefaultSelectable = DefaultButton;
            _layer.Open();
        }
        StopRoutine(_animation);
        _animation = StartRoutine(OpenAnimation());
    }

    /// <summary>Opens the dialog without forcing.</summary>
    public virtual void ShowDialog(Action<bool>? onDialogClosed) => ShowDialog(false, onDialogClosed);

    /// <summary>Closes the dialog and calls the stored callback with <paramref name="isOkSelect"/>; a closed dialog ignores it.</summary>
    public virtual void CloseDialog(bool isOkSelect)
    {
        // A dialog that is already closing is closed: its callback runs once.
        if (!Node.ActiveInHierarchy || _closing) return;
        _closing = true;
        _layer?.Close();
        m_OnCloseDialog?.Invoke(this);
        try { m_OnDialogClosed?.Invoke(isOkSelect); }
        catch (Exception e) { EngineLog.Error($"{GetType().Name}: the close callback failed: {e}"); }
        if (!Node.ActiveInHierarchy || IsDestroyed) return; // the callback may have closed the whole layer
        StopRoutine(_animation);
        _animation = StartRoutine(CloseAnimation());
    }

    IEnumerator OpenAnimation()
    {
        m_IsEndAnimation = false;
        m_ElapsedTime = m_CurrentScale * ANIMATION_TIME;
        while (true)
        {
            m_ElapsedTime += Time.DeltaTime;
            m_CurrentScale = Math.Min(1f, m_ElapsedTime * 8f);
            ApplyScale();
            if (m_ElapsedTime >= ANIMATION_TIME) break;
            yield return null;
        }
        m_IsEndAnimation = true;
    }

    IEnumerator CloseAnimation()
    {
        m_IsEndAnimation = false;
        m_ElapsedTime = m_CurrentScale * ANIMATION_TIME;
        m_CurrentScale = 0;
        ApplyScale();
        yield return null;
        while (true)
        {
            m_ElapsedTime += Time.DeltaTime;
            if (m_ElapsedTime >= ANIMATION_TIME) break;
            yield return null;
        }
        m_IsEndAnimation = true;
        Node.SetActive(false);
    }

    void ApplyScale() => (m_AnimationTarget ?? Node).Rect.LocalScale = new Vector2(m_CurrentScale);
}
