/*
 * Turns the game socket's messages into state flags and interface changes. AddSocketEvents assigns
 * the callbacks: short ones are handled in place, play steps go to m_PlayFlow, and the rest go to
 * the On... methods below. These usually set flags such as m_IsMainte, m_IsReserve or
 * m_ExistEntryUser first and then call UpdatePlayButtonImage, which reads some of them.
 * AddButtonEvent covers the other direction, from the crane controls to the socket.
 * ReadAssistRatio and IsMember only parse messages and change no state.
 */
using System.Globalization;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Tracking;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kranova.Game;

public sealed partial class SceneGame
{
    /// <summary>Assigns every socket callback.</summary>
    public void AddSocketEvents()
    {
        // Without a socket nothing is assigned, so m_Socket must be set before this is called.
        if (m_Socket is not { } s) return;
        s.OnDisconnect = () =>
        {
            // Only the display changes on a disconnect; the play and reservation flags keep their
            // values.
            UpdateStateImage(CoverTypes.DISCONNECT, false);
            UpdatePlayButtonImage(PlayButtonState.Wait);
        };
        s.OnEntryEvent = OnEntry;
        s.OnAudienceEvent = n =>
        {
            if (m_AudienceText != null) m_AudienceText.Value = n.ToString(CultureInfo.InvariantCulture);
        };
        s.OnStateEvent = OnState;
        s.OnPointEvent = n =>
        {
            LastPoint = n;
            m_Footer?.UpdatePoint(n);
        };
        s.OnContinueLimitEvent = _ => { };
        s.OnAssistRatioEvent = OnAssistRatio;
        // The server sends milliseconds and the fields hold seconds, so 20000 becomes 20.
        s.OnContinueTimeEvent = ms => m_continueTime = ms / 1000f;
        s.OnBoothKeepTimeEvent = ms => m_boothKeepTime = ms / 1000f;
        s.OnGameStartReadyTimeEvent = ms => m_GameStartReadyTime = ms / 1000f;
        s.OnStockEvent = OnStock;
        s.OnReserveOrderEvent = n =>
        {
            m_ReserveOrder = n;
            UpdateReserveCount();
        };
        s.OnReserveChanged = OnReserveChanged;
        s.OnAlertEvent = OnAlert;
        s.OnGameAssist = ok =>
        {
            if (!m_IsAssistBooth) return;
            // The button changes half a second later, but m_IsAssistUser is set at once, so a
            // ratio message in between can already switch the button to NowAssist.
            if (ok) SceneManager.Instance.DelayAction(() => m_AssistButton?.UpdateAssistButtonState(AssistButtonState.NowAssist, true), 0.5f);
            else SetAssistState(AssistButtonState.Wait);
            m_IsAssistUser = ok;
        };
        // The handlers read m_PlayFlow when the event arrives, so a flow set later is still used,
        // and with none set the event is dropped.
        s.OnPlayStartReadyEvent = ok => m_PlayFlow?.OnPlayStartReady(ok);
        s.OnPlayStartEvent = ok => m_PlayFlow?.OnPlayStart(ok);
        s.OnPlayStartingEvent = ok => m_PlayFlow?.OnPlayStarting(ok);
        s.OnPlayStartingErrorEvent = () => m_PlayFlow?.OnPlayStartingError();
        s.OnSuccessEvent = () => m_PlayFlow?.OnSuccess();
        s.OnEndEvent = () => m_PlayFlow?.OnEnd();
        s.OnBoothKeep = ok => m_PlayFlow?.OnBoothKeep(ok);
        // The controls are reset on each timeout, but the cover and the delayed return to the
        // front camera need a play by this user.
        s.OnTimeoutEvent = () =>
        {
            m_Controller?.ResetButtons();
            if (!m_IsPlay) return;
            UpdateStateImage(CoverTypes.TIMER_OVER, true);
            SceneManager.Instance.DelayAction(() => m_CameraController?.SetSelectCamera(CameraController.CameraType.Front), 1.5f);
        };
        // Feedback before the booth's controller is chosen has nowhere to go.
        s.OnButtonEvent = obj => m_Controller?.ReceiveEventData(obj);
        s.OnVipStateEvent = OnVipState;
        s.OnBoothPlayStateEvent = OnBoothPlayState;
        s.OnCameraErrorEvent = no =>
        {
            // True marks the camera as failed. The redraw then looks at the selected camera, so a
            // failure of another one does not bring up the error image.
            m_CameraController?.SetCameraStatus(true, no);
            UpdateCameraError(true);
        };
        s.OnCameraSuccessEvent = no =>
        {
            m_CameraController?.SetCameraStatus(false, no);
            UpdateCameraError(true);
        };
    }

    /// <summary>Connects the controller's requests to the socket's button events.</summary>
    public void AddButtonEvent()
    {
        // The controller must be chosen first. The socket is looked up at each press, so it may be
        // set afterwards.
        if (m_Controller == null) return;
        m_Controller.OnMoveEvent = token => m_Socket?.EmitButtonEvent(CraneButtonEvent.move, token);
        m_Controller.OnStopEvent = token => m_Socket?.EmitButtonEvent(CraneButtonEvent.stop, token);
    }

    /// <summary>The user's points as the socket reported them last.</summary>
    public int LastPoint { get; private set; }

    void RenderByAvailability() =>
        UpdatePlayButtonImage(m_IsMainte || m_IsSoldOut || m_IsReplenish ? PlayButtonState.Wait : PlayButtonState.Play);

    /// <summary>
    /// Until the user reserves, the queue length doubles as their place: with 3 queued the order is
    /// 3 and the text shows 4. Once reserved, the order comes from OnReserveOrderEvent instead.
    /// </summary>
    void OnEntry(int n)
    {
        if (m_EntryText != null) m_EntryText.Value = n.ToString(CultureInfo.InvariantCulture);
        m_EntryCount = n;
        if (!m_IsReserve) m_ReserveOrder = n;
        UpdateReserveCount();
        // This only raises the flag; an empty queue lowers it in OnBoothPlayState, because
        // somebody may still be playing.
        if (!m_ExistEntryUser && n > 0)
        {
            m_ExistEntryUser = true;
            if (m_IsShowPlayButton) UpdatePlayButtonImage(PlayButtonState.Play);
        }
    }

    void OnState(GameState state)
    {
        // Sold out is final here: later states, NONE included, are ignored while the flag is set.
        if (m_IsSoldOut) return;
        // The flags are cleared first so that each case sets just its own. m_IsMainte is also
        // raised for SOLD_OUT and REPLENISH, so it means closed for any of the three reasons.
        m_IsMainte = m_IsSoldOut = m_IsReplenish = false;
        switch (state)
        {
            case GameState.NONE:
                UpdateStateImage(CoverTypes.None, false);
                UpdatePlayButtonImage(PlayButtonState.Play);
                break;
            case GameState.MAINTENANCE:
                m_IsMainte = true;
                m_IsReserve = m_IsCompleteReserve = m_IsStartReady = m_IsStartReadyCancel = m_IsSuccess = false;
                UpdateStateImage(CoverTypes.MAINTE, false);
                UpdatePlayButtonImage(PlayButtonState.Wait);
                break;
            case GameState.SOLD_OUT:
                m_IsMainte = m_IsSoldOut = true;
                m_IsReserve = m_IsCompleteReserve = m_IsSuccess = false;
                UpdateStateImage(CoverTypes.SOLD_OUT, false);
                UpdatePlayButtonImage(PlayButtonState.Wait);
                break;
            case GameState.REPLENISH:
                m_IsMainte = m_IsReplenish = true;
                m_IsReserve = m_IsCompleteReserve = m_IsSuccess = false;
                UpdateStateImage(CoverTypes.REPLENISH, false);
                UpdatePlayButtonImage(PlayButtonState.Wait);
                break;
        }
    }

    void OnStock(int n)
    {
        if (m_StockText != null) m_StockText.Value = n.ToString(CultureInfo.InvariantCulture);
        // During a play, a stock of 0 only updates the text, so the player's controls stay on
        // screen.
        if (m_IsPlay || n > 0) return;
        m_IsMainte = m_IsSoldOut = true;
        m_IsReplenish = m_IsSuccess = false;
        UpdateStateImage(CoverTypes.SOLD_OUT, false);
        UpdatePlayButtonImage(PlayButtonState.Wait);
        if (m_IsAssistBooth) SetAssistState(AssistButtonState.Wait);
    }

    void OnReserveChanged(bool ok)
    {
        if (ok)
        {
            UpdatePlayButtonImage(PlayButtonState.Wait);
        }
        else
        {
            m_KickoutTimer?.RestartTimer();
            m_IsReserve = m_IsCompleteReserve = false;
            UpdatePlayButtonImage(PlayButtonState.Play);
        }
        // The flag ok does not set m_IsReserve; it must be true already. m_IsCompleteReserve keeps
        // repeated confirmations from sending the tracking event again, until a refusal or a
        // closed booth clears it.
        if (m_IsReserve && !m_IsCompleteReserve)
        {
            SendAppEvent(AppEventUtil.App_Event.PLAY_COMPLETE_RESERVE);
            m_IsCompleteReserve = true;
        }
    }

    void OnAlert(string text)
    {
        ShowMessage("", text, LocalizedText.Current.dialog_close);
        // The availability flags survive an alert, so a closed booth shows the waiting state and
        // not a play button.
        RenderByAvailability();
        AssistReset(false);
        m_IsPlay = m_IsReserve = m_IsCompleteReserve = m_IsKeep = false;
    }

    void OnAssistRatio(JObject obj)
    {
        if (!m_IsAssistBooth || obj.SafeGetValue("assist_ratio") == null) return;
        if (ReadAssistRatio(obj) is not { } ratio) return;
        // Stored before the button is checked, so AssistRatio stays current even when no gauge is
        // drawn.
        AssistRatio = ratio;
        if (m_AssistButton == null) return;
        // AssistActive is left alone, so a ratio message does not replace it with the gauge.
        if (!m_IsAssistUser && m_AssistButton.CurrentState != AssistButtonState.AssistActive)
        {
            m_AssistButton.UpdateAssistButtonState(AssistButtonState.ShowGauge, false);
            m_AssistButton.SetAssistRatio(ratio);
        }
        else if (m_IsAssistUser && m_AssistButton.CurrentState != AssistButtonState.NowAssist)
        {
            m_AssistButton.UpdateAssistButtonState(AssistButtonState.NowAssist, false);
        }
    }

    /// <summary>
    /// The <c>ratio</c> of the message's <c>assist_ratio</c>, an object or its JSON text; null when it cannot be
    /// read, so a malformed message changes nothing.
    /// </summary>
    public static float? ReadAssistRatio(JObject obj)
    {
        // Both {"ratio":0.5} as an object and the same JSON inside a string give 0.5; a bare
        // number gives null.
        var value = obj.SafeGetValue("assist_ratio");
        if (value is JObject inner) return inner.SafeGetValue("ratio") != null ? inner.GetFloat("ratio") : null;
        if (value?.Type != JTokenType.String) return null;
        try
        {
            // Empty or broken text makes Parse throw, which the catch turns into null; valid JSON
            // that is not an object, such as [1], also gives null.
            return JToken.Parse(value.Value<string>() ?? "") is JObject parsed && parsed.SafeGetValue("ratio") != null
                ? parsed.GetFloat("ratio")
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    void OnVipState(JObject obj)
    {
        var vipBooth = obj.GetBool("vip_booth_status");
        var assistBooth = obj.GetBool("assist_booth_status");
        var member = IsMember(obj, m_UserId);
        // Redrawing only on a change keeps repeated messages from touching the play area.
        if (vipBooth != m_IsVipBooth || member != m_IsVipUser)
        {
            m_IsVipBooth = vipBooth;
            m_IsVipUser = member;
            // A reserved user who is not a member of a members-only booth loses the place, unless
            // the booth is closed or the play was won.
            if (m_IsReserve && m_IsVipBooth && !m_IsVipUser && !m_IsMainte && !m_IsSoldOut && !m_IsSuccess && !m_IsReplenish)
            {
                // Set before the redraw below, which then takes the Play branch and shows the
                // members-only mark with both buttons hidden. Without a cancellation the current
                // state is simply drawn again, so a running play keeps its controls.
                m_CurrentPlayButtonState = PlayButtonState.Play;
                m_IsReserve = m_IsCompleteReserve = false;
                m_Socket?.SetReserveCancel();
                m_KickoutTimer?.RestartTimer();
            }
            UpdatePlayButtonImage(m_CurrentPlayButtonState);
        }
        // Checked even when membership did not change, since the booth's assist status can end on
        // its own.
        if (m_IsAssistUser && !(assistBooth && m_IsVipUser))
        {
            m_IsAssistUser = false;
            SetAssistState(AssistButtonState.Wait);
        }
    }

    /// <summary>
    /// True when an entry of <c>vip_user_id</c> is the user's id as a number, or the id's decimal text followed by
    /// "_" and the app's name; a missing list has no members.
    /// </summary>
    public static bool IsMember(JObject obj, int userId)
    {
        if (obj.SafeGetValue("vip_user_id") is not JArray list) return false;
        var named = userId.ToString(CultureInfo.InvariantCulture) + "_" + LocalizedText.Current.app_name.ToLowerInvariant();
        foreach (var entry in list)
        {
            var text = entry.Type == JTokenType.String ? entry.Value<string>() ?? "" : entry.ToString(Formatting.None);
            // For user 42 and an app named Abc, the entries 42, "42" and "42_abc" match. "42_ABC"
            // does not, because only the app's name is lowered and the comparison is exact.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                if (id == userId) return true;
            }
            else if (string.Equals(text, named, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An id above 0 marks the booth as occupied. An id of 0 frees it only when the queue is empty
    /// too: with 2 still queued, the reserve button stays.
    /// </summary>
    void OnBoothPlayState(int id)
    {
        var changed = false;
        if (id > 0 && !m_ExistEntryUser)
        {
            m_ExistEntryUser = true;
            changed = true;
        }
        else if (id == 0 && m_ExistEntryUser && m_EntryCount <= 0)
        {
            m_ExistEntryUser = false;
            changed = true;
        }
        // If the play button is not showing, the new flag waits for the next redraw, so the
        // controls or waiting image are not replaced.
        if (changed && m_IsShowPlayButton) UpdatePlayButtonImage(PlayButtonState.Play);
    }

    /// <summary>A message dialog with no caption unless given, one button and the close button; during a scene change it waits.</summary>
    void ShowMessage(string caption, string text, string button)
    {
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog == null) return;
        // The texts are applied when ShowSceneDialog runs the callback, not when the message
        // arrives.
        ShowSceneDialog(dialog, () => dialog.Initialize(caption, text, button, true), null);
    }
}
