using System.Collections;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Tracking;

namespace Kranova.Game;

/// <summary>
/// The decision chain of a play: the checks behind play and reserve, the start offer, the start, and the end of a
/// play with its continue, keep and game over.
/// </summary>
public sealed partial class SceneGame : IGamePlayFlow
{
    /// <summary>The ticket pop-up shown when a play paid with a ticket starts.</summary>
    public UseTicketPopUp? m_UseTicketPopUp;

    /// <summary>The assist button, shown on assist booths.</summary>
    public AssistButton? m_AssistButton;

    bool m_IsWinPlay;

    /// <summary>Raised when the flow refreshes the footer's ticket count (the footer connects here).</summary>
    public static event Action? TicketCountChanged;

    /// <summary>Raised when a lost play closes the footer's charge dialog (the footer connects here).</summary>
    public static event Action? ChargeDialogCloseRequested;

    void IGamePlayFlow.OnPlayPressed() => OnPlayPressed();
    void IGamePlayFlow.OnPlayStartReady(bool ok) => OnPlayStartReadyEvent(ok);
    void IGamePlayFlow.OnPlayStart(bool ok) => OnPlayStartEvent(ok);
    void IGamePlayFlow.OnPlayStarting(bool ok) => OnPlayStartingEvent(ok);
    void IGamePlayFlow.OnPlayStartingError() => OnPlayStartingErrorEvent();
    void IGamePlayFlow.OnSuccess() => OnSuccessEvent();
    void IGamePlayFlow.OnEnd() => OnEndEvent();
    void IGamePlayFlow.OnBoothKeep(bool ok) => OnBoothKeep(ok);
    void IGamePlayFlow.OnChargeWindowClosed(bool charged) => ResumePendingDialog();

    static T? Dialog<T>() where T : DialogBase => DialogManager.Instance.GetOrCreateDialog<T>("");

    // ---- A. Play or reserve ----

    /// <summary>Play or reserve pressed: a new row of plays starts, then the booth's payment decides.</summary>
    public void OnPlayPressed()
    {
        if (SceneManager.Instance.IsTransition) return;
        StartRoutine(DoWaitBackButtonActivate());
        m_KickoutTimer?.StopTimer();
        UpdatePlayButtonImage(PlayButtonState.Wait);
        m_RemainingCount = m_LimitCount;
        if (m_isEnableTicket)
        {
            StartRoutine(DoCheckPlayPayment(false));
        }
        else if (m_isEnablePoint)
        {
            StartRoutine(DoCheckPointAndReseve(() =>
            {
                m_IsReserve = true;
                m_Socket?.GameReserve();
            }, () =>
            {
                UpdatePlayButtonImage(PlayButtonState.Play);
                m_KickoutTimer?.StartTimer();
            }, false));
        }
    }

    /// <summary>Locks the back button for <see cref="m_WaitBackTime"/>.</summary>
    public IEnumerator DoWaitBackButtonActivate()
    {
        m_IsWaitBack = true;
        yield return new WaitForSeconds(m_WaitBackTime);
        m_IsWaitBack = false;
    }

    // ---- B. Point and ticket checks ----

    IEnumerator CheckPointTicket(Action<CheckPlayPointTicketResult?> done)
    {
        var network = NetworkManager.Instance;
        CheckPlayPointTicketResult? reply = null;
        var prize = m_PrizeData;
        yield return network.Get<CheckPlayPointTicketResult>(NetworkManager.ApiTypes.PLAYS_CHECK_PLAY_POINT_TICKET,
            network.GetUrlWithFields(NetworkManager.ApiTypes.PLAYS_CHECK_PLAY_POINT_TICKET, prize?.booth_id ?? BoothId, m_UserId, prize?.prize_id ?? 0),
            r => reply = r, null, network.GetUserAuthHeader(), hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        done(reply);
    }

    /// <summary>Reserves when the points (or a ticket) suffice or the check has no answer; else offers a charge and cancels.</summary>
    public IEnumerator DoCheckPointAndReseve(Action onReserveAction, Action onCancelAction, bool isForcePointUse)
    {
        CheckPlayPointTicketResult? r = null;
        yield return CheckPointTicket(x => r = x);
        if (r == null || !r.result || r.is_enough_point || (!isForcePointUse && r.play_method != 1 && r.is_enough_ticket))
        {
            onReserveAction();
            yield break;
        }
        if (Dialog<NotEnoughPointDialog>() is { } dialog)
            ShowSceneDialog(dialog, () => { }, ok => { if (ok) PointChargeHub.Instance.RequestCharge(); });
        onCancelAction();
    }

    /// <summary>The payment check: tickets automatically, the payment dialog, or points.</summary>
    public IEnumerator DoCheckPlayPayment(bool isContinue)
    {
        Action cancel = isContinue
            ? () =>
            {
                m_IsKeep = m_IsKeepConfirm = false;
                GameOver(s => s.ContinueCancel(), true);
            }
        : () =>
        {
            UpdatePlayButtonImage(PlayButtonState.Play);
            m_KickoutTimer?.StartTimer();
        };
        var network = NetworkManager.Instance;
        CheckPlayPaymentResult? reply = null;
        yield return network.Get<CheckPlayPaymentResult>(NetworkManager.ApiTypes.CHECK_PLAY_PAYMENT,
            network.GetUrl(NetworkManager.ApiTypes.CHECK_PLAY_PAYMENT, true), r => reply = r, null, network.GetUserAuthHeader(),
            hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        if (reply is not { result: true } data)
        {
            cancel();
            yield break;
        }
        var list = data.listData ?? [];
        List<int>? tickets = list.Count > 0 ? [list[0].id] : null;

        void Send(List<int>? t)
        {
            if (isContinue)
            {
                if (m_IsKeep)
                {
                    m_IsKeep = m_IsKeepConfirm = false;
                    m_Socket?.GameKeepReserve(t);
                }
                else
                {
                    m_Socket?.GameContinue(t);
                }
            }
            else
            {
                m_IsReserve = true;
                m_Socket?.GameReserve(t);
            }
        }
        Action pointAction = () =>
        {
            Send(null);
            m_isUseTicket = false;
        };
        Action ticketAction = () =>
        {
            Send(tickets);
            m_isUseTicket = tickets != null;
        };

        if (data.ticketPrimary || (isContinue && isForceTicketUse))
        {
            isForceTicketUse = false;
            if (isContinue) ticketAction();
            else yield return DoCheckPointAndReseve(ticketAction, cancel, false);
            yield break;
        }
        if (list.Count > 0)
        {
            var dialog = Dialog<PlayPaymentDialog>();
            if (dialog == null)
            {
                cancel();
                yield break;
            }
            ShowSceneDialog(dialog, () =>
            {
                if (isContinue)
                {
                    dialog.Initialize(data, false, m_dialogReminingTime);
                    dialog.SetButtonAction(pointAction, ticketAction);
                }
                else
                {
                    dialog.Initialize(data, true);
                    dialog.SetButtonAction(() => StartRoutine(DoCheckPointAndReseve(pointAction, cancel, true)),
                        () => StartRoutine(DoCheckPointAndReseve(ticketAction, cancel, false)));
                }
            }, ok => { if (!ok) cancel(); });
            yield break;
        }
        if (isContinue) pointAction();
        else yield return DoCheckPointAndReseve(pointAction, cancel, false);
    }

    // ---- C. From the start offer to the play ----

    bool ChargeShown => PointChargeHub.Instance.IsShown;

    /// <summary>Opens a timed dialog of the flow: paused when the charge window covers a dialog, else with its view only while the window is not shown.</summary>
    void ShowFlowDialog(TimedDialog dialog, Action prepare, Action<bool> onClosed)
    {
        ShowSceneDialog(dialog, () =>
        {
            prepare();
            if (ChargeShown && DialogManager.Instance.VisibleDialog != null) dialog.DoPauseDialog = true;
        }, onClosed);
        if (!dialog.IsPauseDialog && dialog.IsOpen) dialog.IsVisibleView = !ChargeShown;
    }

    /// <summary>The user's turn has come (or was lost).</summary>
    public void OnPlayStartReadyEvent(bool ok)
    {
        m_Socket?.EmitGameStartReadyTime();
        if (!ok)
        {
            m_IsPlay = m_IsReserve = m_IsStartReady = false;
            m_IsStartReadyCancel = true;
            m_Socket?.PlayCancel();
            SceneManager.Instance.DelayAction(() => UpdatePlayButtonImage(PlayButtonState.Wait), 1.5f);
            AssistReset(false);
            StartRoutine(DoGameStartReadyCancel(false, true));
            return;
        }
        m_IsStartReady = true;
        m_IsStartReadyCancel = false;
        if (Dialog<GameStartReadyDialog>() is not { } dialog) return;
        ShowFlowDialog(dialog, () =>
        {
            dialog.setStartBoothNo(m_MachineNo?.Value ?? "");
            dialog.setStartReadyTime(m_GameStartReadyTime);
        }, isOk =>
        {
            if (isOk && !m_IsMainte && !m_IsReplenish && !m_IsSoldOut)
            {
                m_IsStartReady = false;
                m_Socket?.GameStart();
                return;
            }
            m_IsPlay = m_IsReserve = m_IsStartReady = false;
            m_IsStartReadyCancel = true;
            var notPlayable = m_IsMainte || m_IsReplenish || m_IsSoldOut;
            m_Socket?.PlayCancel();
            SceneManager.Instance.DelayAction(() => UpdatePlayButtonImage(notPlayable ? PlayButtonState.Wait : PlayButtonState.Play), 1.5f);
            AssistReset(false);
            StartRoutine(DoGameStartReadyCancel(dialog.m_isTimeOut, notPlayable));
        });
    }

    /// <summary>Opens the start-cancel notice 0.8 s later; its OK restarts the idle timer.</summary>
    public IEnumerator DoGameStartReadyCancel(bool is_timeout, bool is_not_playable)
    {
        yield return new WaitForSeconds(0.8f);
        if (Dialog<GameStartReadyCancelDialog>() is not { } dialog) yield break;
        ShowSceneDialog(dialog, () =>
        {
            dialog.setInit(m_MachineNo?.Value ?? "", is_timeout, is_not_playable);
            if (ChargeShown && DialogManager.Instance.VisibleDialog != null) dialog.DoPauseDialog = true;
        }, _ => m_KickoutTimer?.RestartTimer());
        if (!dialog.IsPauseDialog && dialog.IsOpen) dialog.IsVisibleView = !ChargeShown;
    }

    /// <summary>The answer to a start request.</summary>
    public void OnPlayStartEvent(bool ok)
    {
        m_IsCompleteReserve = false;
        m_Socket?.EmitContinueTime();
        m_Socket?.EmitBoothKeepTime();
        if (ok) return;
        m_IsReserve = false;
        m_KickoutTimer?.RestartTimer();
        RenderByAvailability();
        AssistReset(true);
    }

    /// <summary>The play really starts (or not).</summary>
    public void OnPlayStartingEvent(bool ok)
    {
        if (!ok)
        {
            m_IsReserve = m_IsCompleteReserve = m_IsPlay = m_IsKeep = m_IsStartReady = m_IsStartReadyCancel = false;
            m_KickoutTimer?.RestartTimer();
            UpdatePlayButtonImage(PlayButtonState.Play);
            AssistReset(true);
            return;
        }
        m_IsReserve = m_IsCompleteReserve = m_IsKeep = m_IsStartReady = m_IsStartReadyCancel = false;
        m_IsMainte = m_IsSoldOut = m_IsSuccess = m_IsReplenish = false;
        m_IsPlay = true;
        m_KickoutTimer?.ResetTimer();
        m_KickoutTimer?.StopTimer();
        UpdateStateImage(CoverTypes.GAME_START, true);
        UpdatePlayButtonImage(PlayButtonState.NowPlay);
        if (m_Controller != null && m_Socket != null) m_Controller.GameMode = m_Socket.GameMode;
        var controller = m_Controller;
        SceneManager.Instance.DelayAction(() => controller?.GameStart(), 1.5f);
        if (m_IsAssistBooth) m_Socket?.EmitAssistRatio();
        if (m_LimitCount > 0) m_RemainingCount = m_RemainingCount <= 0 ? m_LimitCount : m_RemainingCount - 1;
        if (m_isUseTicket)
        {
            TicketCountChanged?.Invoke();
            m_UseTicketPopUp?.startPopUp();
            if (Prefs.GetInt(DF.PREFS_KEY_FIRST_TICKET_PLAY, 0) == 0)
            {
                SendAppEvent(AppEventUtil.App_Event.PLAY_COMPLETE_FIRST_TICKET_USE);
                Prefs.SetInt(DF.PREFS_KEY_FIRST_TICKET_PLAY, 1);
                Prefs.Save();
            }
        }
        SendAppEvent(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESTART);
        if (SoundManager.HasInstance) SoundManager.Instance.PlaySeByName("coin_all");
    }

    /// <summary>The start failed on the server: the play history dialog explains.</summary>
    public void OnPlayStartingErrorEvent()
    {
        if (Dialog<PlayHistoryDialog>() is { } dialog) ShowSceneDialog(dialog, dialog.SetErrorMsg, null);
        m_IsReserve = m_IsCompleteReserve = m_IsPlay = m_IsKeep = m_IsStartReady = m_IsStartReadyCancel = false;
        m_KickoutTimer?.RestartTimer();
        UpdatePlayButtonImage(PlayButtonState.Wait);
        AssistReset(true);
    }

    // ---- D. The end of a play ----

    /// <summary>A play on the booth won: ours marks the play as won, another user's makes the booth wait.</summary>
    public void OnSuccessEvent()
    {
        if (m_IsPlay)
        {
            m_IsWinPlay = true;
            return;
        }
        m_IsMainte = m_IsReplenish = true;
        m_IsReserve = false;
        UpdateStateImage(CoverTypes.REPLENISH, false);
        UpdatePlayButtonImage(PlayButtonState.Wait);
        if (m_IsAssistBooth) SetAssistState(AssistButtonState.Wait);
    }

    /// <summary>A play is over: the won cover, or the continue or keep question, or the end of the row.</summary>
    public void OnEndEvent()
    {
        if (!m_IsPlay) return;
        m_IsPlay = false;
        m_Controller?.ResetButtons();
        SendAppEvent(AppEventUtil.App_Event.PLAY_COMPLETE_GAMEEND);
        if (m_IsWinPlay)
        {
            m_IsSuccess = true;
            m_IsSoldOut = false;
            UpdateStateImage(CoverTypes.WIN, false);
            SendAppEvent(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS);
            SendAppEvent(m_isUseTicket ? AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_TICKET : AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_POINT);
            if (SoundManager.HasInstance) SoundManager.Instance.PlaySeByName("fanfare_all");
            UpdatePlayButtonImage(PlayButtonState.Wait);
            if (m_IsAssistBooth)
            {
                SetAssistState(AssistButtonState.Wait);
                m_IsAssistUser = false;
            }
            m_IsWinPlay = false;
            m_isUseTicket = false;
            return;
        }
        m_isUseTicket = false;
        if (m_LimitCount <= 0 || m_RemainingCount != 0)
        {
            DialogManager.Instance.GetOrCreateDialog<Kranova.Prizes.PrizeDialog>("")?.CloseDialog(false);
            ChargeDialogCloseRequested?.Invoke();
            StartRoutine(DoCheckBoothKeep());
            return;
        }
        GameOver(s => s.ContinueCancel(), true);
    }

    /// <summary>The game-over sequence: the cancel message, the LOSE cover, Play 1.5 s later, a new row, the idle timer.</summary>
    void GameOver(Action<GameSocket> send, bool assistReset)
    {
        m_IsPlay = false;
        if (m_Socket != null) send(m_Socket);
        UpdateStateImage(CoverTypes.LOSE, true);
        SceneManager.Instance.DelayAction(() => UpdatePlayButtonImage(PlayButtonState.Play), 1.5f);
        if (assistReset) AssistReset(false);
        m_RemainingCount = m_LimitCount;
        m_KickoutTimer?.RestartTimer();
    }

    /// <summary>May the user play again: the continue question, or the keep question when points are short.</summary>
    public IEnumerator DoCheckBoothKeep()
    {
        CheckPlayPointTicketResult? r = null;
        yield return CheckPointTicket(x => r = x);
        if (r is not { result: true })
        {
            GameOver(s => s.ContinueCancel(), false);
            yield break;
        }
        var canContinue = r.play_method == 1 ? r.is_enough_point : r.is_enough_point || r.is_enough_ticket;
        if (canContinue)
        {
            if (r.play_method != 1 && !r.is_enough_point && r.is_enough_ticket) isForceTicketUse = true;
            m_IsKeepConfirm = false;
            if (Dialog<ContinueWithPointDialog>() is not { } dialog) yield break;
            ShowFlowDialog(dialog, () =>
            {
                dialog.setContinueTime(m_continueTime);
                dialog.setPlayPoint(m_PlayPoint);
            }, ok =>
            {
                if (!ok)
                {
                    GameOver(s => s.ContinueCancel(), true);
                    return;
                }
                m_IsPlay = true;
                if (m_isEnableTicket)
                {
                    m_dialogReminingTime = dialog.getReminingTime();
                    StartRoutine(DoCheckPlayPayment(true));
                }
                else if (m_isEnablePoint)
                {
                    m_Socket?.GameContinue();
                }
            });
            yield break;
        }
        m_IsKeepConfirm = true;
        if (Dialog<BoothKeepDialog>() is not { } keep) yield break;
        ShowFlowDialog(keep, () => keep.ModeChangeDialog(m_continueTime, false, ""), ok =>
        {
            if (ok) m_Socket?.Keep();
            else GameOver(s => s.ContinueCancel(), true);
        });
    }

    /// <summary>The answer to a keep: the keep dialog, paused behind the charge window.</summary>
    public void OnBoothKeep(bool ok)
    {
        if (!ok)
        {
            GameOver(s => s.ContinueCancel(), true);
            return;
        }
        m_IsKeep = true;
        m_IsKeepConfirm = false;
        m_KickoutTimer?.ResetTimer();
        m_KickoutTimer?.StopTimer();
        UpdatePlayButtonImage(PlayButtonState.NowPlay);
        OpenKeepDialog(m_boothKeepTime);
    }

    void OpenKeepDialog(float time)
    {
        if (Dialog<BoothKeepDialog>() is not { } keep) return;
        var price = (m_PlayPoint?.Value ?? "") + (m_PointUnit?.Value ?? "");
        ShowSceneDialog(keep, () =>
        {
            keep.ModeChangeDialog(time, true, price);
            keep.DoPauseDialog = true;
        }, ok =>
        {
            if (ok) StartRoutine(DoCheckBoothKeepCharge());
            else
            {
                m_IsKeep = false;
                GameOver(s => s.KeepCancel(), true);
            }
        });
        RaiseKeepCharge();
    }

    // The charge request after the token check; when no window opens, the keep dialog comes back as after a close without charging.
    void RaiseKeepCharge()
    {
        SceneManager.Instance.CheckTokenBeforeAction(() =>
        {
            if (!PointChargeHub.Instance.RequestCharge()) ResumePendingDialog();
        }, ResumePendingDialog);
    }

    /// <summary>The user says the points are charged: check again, then the keep reservation.</summary>
    public IEnumerator DoCheckBoothKeepCharge()
    {
        var keep = Dialog<BoothKeepDialog>();
        // The keep's own countdown goes on into a payment dialog opened from here.
        var okPressedAt = keep?.pauseTime ?? (float)Time.RealtimeSinceStartup;
        var keepLeft = keep?.getReminingTime() ?? 0;
        CheckPlayPointTicketResult? r = null;
        yield return CheckPointTicket(x => r = x);
        if (r is not { result: true })
        {
            GameOver(s => s.KeepCancel(), false);
            yield break;
        }
        var stillShort = r.play_method == 1 ? !r.is_enough_point : !r.is_enough_point && !r.is_enough_ticket;
        if (stillShort)
        {
            m_IsKeepConfirm = false;
            OpenKeepDialog(-1);
            yield break;
        }
        if (r.play_method != 1 && !r.is_enough_point && r.is_enough_ticket) isForceTicketUse = true;
        m_IsPlay = true;
        if (m_isEnableTicket)
        {
            m_dialogReminingTime = Math.Max(0, keepLeft - ((float)Time.RealtimeSinceStartup - okPressedAt));
            StartRoutine(DoCheckPlayPayment(true));
        }
        else if (m_isEnablePoint)
        {
            m_IsKeep = false;
            m_Socket?.GameKeepReserve();
        }
    }

    // ---- The charge window ----

    /// <summary>
    /// After the charge window closed: the pending dialog comes back, tried keep, start, start-cancel, continue; a
    /// paused one resumes with its paused time deducted, a hidden one shows its view. A dialog not pending is left.
    /// </summary>
    public void ResumePendingDialog()
    {
        if (m_IsKeep || m_IsKeepConfirm)
        {
            if (ResumeTimed(Dialog<BoothKeepDialog>())) return;
        }
        if (m_IsStartReady && ResumeTimed(Dialog<GameStartReadyDialog>())) return;
        if (m_IsStartReadyCancel && Dialog<GameStartReadyCancelDialog>() is { } cancel)
        {
            if (cancel.IsPauseDialog)
            {
                cancel.ResumeDialog();
                return;
            }
            if (cancel.IsOpen && !cancel.IsVisibleView)
            {
                cancel.IsVisibleView = true;
                return;
            }
        }
        ResumeTimed(Dialog<ContinueWithPointDialog>());
    }

    static bool ResumeTimed(TimedDialog? dialog)
    {
        if (dialog is not { IsPending: true }) return false;
        if (dialog.IsPauseDialog)
        {
            dialog.ResumeDialog();
            return true;
        }
        if (dialog.IsOpen && !dialog.IsVisibleView)
        {
            dialog.IsVisibleView = true;
            return true;
        }
        return false;
    }

    /// <summary>The window shows: an open continue dialog hides and counts on.</summary>
    void HideContinueUnderCharge()
    {
        if (Dialog<ContinueWithPointDialog>() is { IsOpen: true } dialog) dialog.IsVisibleView = false;
    }

    // ---- Assist (the button comes with the assist pieces) ----

    void AssistReset(bool onlyWhenDifferent)
    {
        if (!m_IsAssistBooth) return;
        var state = m_IsAssistUser ? AssistButtonState.NowAssist : AssistButtonState.Wait;
        if (onlyWhenDifferent && m_AssistButton?.CurrentState == state) return;
        SetAssistState(state);
    }

    void SetAssistState(AssistButtonState state) => m_AssistButton?.UpdateAssistButtonState(state, false);
}
