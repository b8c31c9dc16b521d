using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;

namespace Kranova.Game;

public sealed partial class SceneGame
{
    readonly List<(DialogBase Dialog, Action Prepare, Action<bool>? OnClosed)> m_QueuedDialogs = new();
    bool m_ChargeHooked;

    /// <summary>Dialogs waiting for the scene change to end.</summary>
    public int QueuedDialogCount => m_QueuedDialogs.Count;

    /// <summary>
    /// Opens a dialog of the scene. During a scene change it waits and opens when the change ends, unless the change
    /// left the booth; <paramref name="prepare"/> fills it right before it opens.
    /// </summary>
    public void ShowSceneDialog(DialogBase dialog, Action prepare, Action<bool>? onClosed)
    {
        if (SceneManager.Instance.IsTransition)
        {
            m_QueuedDialogs.Add((dialog, prepare, onClosed));
            return;
        }
        prepare();
        dialog.ShowDialog(onClosed);
    }

    void ShowQueuedDialogs()
    {
        if (m_QueuedDialogs.Count == 0 || SceneManager.Instance.IsTransition) return;
        var queued = m_QueuedDialogs.ToList();
        m_QueuedDialogs.Clear();
        if (SceneManager.Instance.CurrentScene != this) return;
        foreach (var (dialog, prepare, onClosed) in queued)
        {
            if (dialog.IsDestroyed) continue;
            prepare();
            dialog.ShowDialog(onClosed);
        }
    }

    /// <summary>
    /// The back request. The back key only explains where the way back is; during a play the on-screen button asks
    /// first; otherwise the booth is left.
    /// </summary>
    public override void OnPrevButtonClicked(bool isCalledByAndroidBackButton)
    {
        if (SceneManager.Instance.IsTransition || m_IsWaitBack) return;
        var t = LocalizedText.Current;
        if (isCalledByAndroidBackButton)
        {
            ShowMessage("", t.alert_game_back_button, "OK");
            return;
        }
        if (m_IsPlay)
        {
            var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
            if (dialog == null) return;
            ShowSceneDialog(dialog, () => dialog.OkCancelInitialize(t.alert_game_back_button_nowplaying_caption, t.alert_game_back_button_nowplaying,
                t.alert_game_back_button_nowplaying_ok, t.alert_game_back_button_nowplaying_cancel, true), ok =>
            {
                if (!ok) return;
                m_IsPlay = false;
                StopAllSounds();
                OnPrevButtonClicked(false);
            });
            return;
        }
        LeaveBooth();
    }

    /// <summary>Closes the dialog, the socket and the video, stops the sounds, forgets the selection, then returns.</summary>
    void LeaveBooth()
    {
        m_QueuedDialogs.Clear();
        DialogManager.Instance.VisibleDialog?.CloseDialog(false);
        m_CraneKeys?.ReleaseAll();
        m_Socket?.Disconnect();
        m_Streaming?.Disconnect();
        StopAllSounds();
        Prefs.SetInt(DF.PREFS_KEY_BOOTH_ID, DF.DEFAULT_SELECT_ID);
        Prefs.SetInt(DF.PREFS_KEY_PRIZE_ID, DF.DEFAULT_SELECT_ID);
        Prefs.SetString(DF.PREFS_KEY_BOOTH_BRANCH, "");
        Prefs.Save();
        DropChargeHooks();
        IsLoaded = false;
        base.OnPrevButtonClicked(false);
    }

    void OnKickout()
    {
        m_KickoutTimer?.StopTimer();
        StopAllSounds();
        LeaveBooth();
    }

    static void StopAllSounds()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.StopAll();
    }

    void AddChargeHooks()
    {
        if (m_ChargeHooked) return;
        m_ChargeHooked = true;
        PointChargeHub.Instance.ShownChanged += OnChargeShownChanged;
        PointChargeHub.Instance.Closed += OnChargeClosed;
    }

    void DropChargeHooks()
    {
        if (!m_ChargeHooked) return;
        m_ChargeHooked = false;
        PointChargeHub.Instance.ShownChanged -= OnChargeShownChanged;
        PointChargeHub.Instance.Closed -= OnChargeClosed;
    }

    void OnChargeShownChanged(bool shown)
    {
        // The idle timer does not run under the window, and an open continue dialog hides (counting on).
        if (!shown) return;
        m_KickoutTimer?.StopTimer();
        HideContinueUnderCharge();
    }

    void OnChargeClosed(bool charged)
    {
        m_PlayFlow?.OnChargeWindowClosed(charged);
        AnalyticsHooks.ScreenView?.Invoke(Name, Name + "Class");
        if (!m_IsPlay && !m_IsReserve && !m_IsKeep && !m_IsStartReady && !m_IsStartReadyCancel) m_KickoutTimer?.RestartTimer();
    }
}
