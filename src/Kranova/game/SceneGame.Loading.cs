/*
 * Loads a booth as one coroutine that fills the fields and flags which the play flow and the
 * leaving code later read. It waits for the prize list, takes the selected prize, fetches a user
 * id when none is stored, then requests the booth record. Without a usable record it shows the
 * disconnect cover and stops before the socket or the video opens. With one, it fills the texts,
 * payment kinds, queue and booth state first, then opens the socket, the video, the cameras and
 * the controller. The scene object is reused between visits, so state from the last visit has to
 * be reset along the way.
 */
using System.Collections;
using System.Globalization;
using Kranova.Account;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Tracking;

namespace Kranova.Game;

public sealed partial class SceneGame
{
    /// <summary>
    /// The ids sent with the booth request. They fall back to 1 when no booth is selected, and the
    /// camera request uses the same booth id.
    /// </summary>
    int m_RequestBoothId = 1, m_RequestPrizeId = 1;

    /// <summary>Loads the booth: its record, texts, queue and state, then opens the socket, the video and the cameras.</summary>
    public override IEnumerator OnInitializeAsync()
    {
        // IsLoading is cleared by the finally block on success, early exit and exception alike,
        // while IsLoaded turns true only on the last steps. After a failed load both are therefore
        // false.
        IsLoading = true;
        IsLoaded = false;
        try
        {
            // The prize list finishes loading its pictures first.
            if (SceneManager.Instance.Scenes.TryGetValue(nameof(ScenePrizeList), out var list) && list is ScenePrizeList prizes)
                while (prizes.IsLoadingPrizeElements()) yield return null;
            m_PrizeData = SelectPrizeData.Instance.PrizeData;
            UpdatePlayButtonImage(PlayButtonState.Wait);
            // The scene is kept between visits: the last visit's cover (its disconnect when leaving) does not carry over.
            UpdateStateImage(CoverTypes.None, false);
            m_BoothResult = null;
            m_IsSoldOut = m_IsSuccess = m_IsWaitBack = m_isUseTicket = false;

            // The timer is created on the first load only and reused by later visits, so its
            // timeout handler is set once.
            if (m_KickoutTimer == null)
            {
                m_KickoutTimer = CountDownTimer.CreateTimer(Node, KICKOUT_TIME);
                m_KickoutTimer.OnTimeOut = OnKickout;
            }
            m_KickoutTimer.ResetTimer();

            // A missing selection, or one whose booth_id is 0 or less, takes the else branch,
            // which leaves the stored ids as they are.
            if (m_PrizeData is { booth_id: > 0 } selected)
            {
                m_RequestBoothId = selected.booth_id;
                m_RequestPrizeId = selected.prize_id;
                Prefs.SetInt(DF.PREFS_KEY_BOOTH_ID, selected.booth_id);
                Prefs.SetInt(DF.PREFS_KEY_PRIZE_ID, selected.prize_id);
                Prefs.SetString(DF.PREFS_KEY_BOOTH_BRANCH, selected.branch_num ?? "");
                Prefs.Save();
            }
            else
            {
                m_RequestBoothId = 1;
                m_RequestPrizeId = 1;
            }

            // The id is needed for membership and the play checks: fetch it once when it was never stored.
            if (Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID) == "") yield return new AuthUserIdHash().GetUserIdHash();
            // Read only after the possible fetch above, so a newly stored id is picked up. If
            // there is still none, the id is 0.
            m_UserId = ReadUserId();

            var network = NetworkManager.Instance;
            BoothResult? reply = null;
            yield return network.Get<BoothResult>(NetworkManager.ApiTypes.BOOTHS_INDEX_BOOTHID_FORMAT,
                network.GetUrlWithFields(NetworkManager.ApiTypes.BOOTHS_INDEX_BOOTHID_FORMAT, m_RequestBoothId, m_RequestPrizeId),
                r => reply = r, null, network.GetUserAuthHeader(), hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
            // Matches only when a reply came, its result is true and it carries data; d is that
            // data from here on. The early exit skips the socket callbacks and the charge hooks.
            if (reply is not { result: true, data: { } d })
            {
                UpdateStateImage(CoverTypes.DISCONNECT, false);
                yield break;
            }
            m_BoothResult = reply;
            PreparePrizeDialog();
            // The reply's picture is loaded only when the selection brought no image path of its
            // own.
            if (string.IsNullOrEmpty(m_PrizeData?.prize_image_path)) LoadPrizeImage(d.prize_image_path);
            FillTexts(d);

            // The limit counts plays in a row. With 3, the starts bring the remaining count to 2,
            // 1 and 0, and a lost play at 0 ends the row without a continue question. A limit of 0
            // or less means no such end.
            m_LimitCount = m_RemainingCount = d.continue_limit;
            m_IsAssistBooth = d.is_assist_booth;
            m_IsAssistUser = d.is_assist_user;
            if (m_AssistButton != null)
            {
                m_AssistButton.UpdateAssistButtonState(AssistButtonState.Wait, false);
                m_AssistButton.Node.SetActive(m_IsAssistBooth);
                // Wait was set just above for the new visit; a user who already has assist then
                // overrides it.
                if (m_IsAssistUser) m_AssistButton.UpdateAssistButtonState(AssistButtonState.NowAssist, false);
            }
            m_IsVipBooth = d.is_limited_booth;
            m_IsVipUser = d.is_limited_user;

            var payments = d.play_payments ?? [];
            // Both kinds can be enabled together. Pressing play looks at the ticket flag first and
            // uses the plain point check only when tickets are off.
            m_isEnablePoint = payments.Contains("point");
            m_isEnableTicket = payments.Contains("ticket");
            m_PlayTicket?.Node.SetActive(m_isEnableTicket);
            m_PlayTicket?.Node.Parent?.SetActive(m_isEnableTicket);
            m_PlayPointTicketBar?.SetActive(m_isEnableTicket);
            m_TicketIcon?.SetActive(m_isEnableTicket);

            m_ExistEntryUser = d.reserve_count > 0;
            m_ReserveOrder = 0;
            m_EntryCount = d.reserve_count;
            if (m_EntryText != null) m_EntryText.Value = d.reserve_count.ToString(CultureInfo.InvariantCulture);
            UpdateReserveCount();

            // Cleared before the switch, so only "get" and "mente" raise them. While either is
            // set, accepting the start offer cancels instead of starting the play.
            m_IsMainte = m_IsReplenish = false;
            switch (d.booth_play_status)
            {
                case "":
                    UpdateStateImage(CoverTypes.None, false);
                    break;
                case "get":
                    // The same pair of flags and the same cover as when another user's play wins
                    // during the visit.
                    m_IsMainte = m_IsReplenish = true;
                    UpdateStateImage(CoverTypes.REPLENISH, false);
                    break;
                case "mente":
                    m_IsMainte = true;
                    UpdateStateImage(CoverTypes.MAINTE, false);
                    break;
                case "play":
                    // Someone is playing, so the booth counts as occupied even when reserve_count
                    // is 0.
                    m_ExistEntryUser = true;
                    break;
                default:
                    UpdateStateImage(CoverTypes.None, false);
                    break;
            }

            SetShowController(false);
            // The callbacks go on before the socket opens: a socket that cannot open reports its disconnect at once.
            AddSocketEvents();
            m_Socket?.Initialize(d);
            if (m_WinClip != null) m_WinClip.BoothNumber = d.booth_id;
            // A non-zero data_booth replaces the booth id for the video: 0 with booth 12 gives 12,
            // 7 with booth 12 gives 7.
            m_Streaming?.Initialize(d.stream ?? "", d.data_booth != 0 ? d.data_booth : d.booth_id, 1);
            // Closing the charge window restarts the idle timer only while the play, reserve, keep
            // and both start-ready flags are false. One left over from the last visit would hold
            // the timer back.
            m_IsKeep = m_IsCompleteReserve = m_IsPlay = m_IsStartReady = m_IsStartReadyCancel = m_IsReserve = false;

            if (m_CameraController != null)
            {
                m_CameraController.Initialize(d.hide_top_button);
                m_CameraErrorImage?.SetActive(false);
                m_CameraController.InitializeCameraErrors();
                BoothCameraStatusResult? cameras = null;
                // The token is appended after the formatting, so its characters cannot be taken
                // for placeholders.
                var url = string.Format(CultureInfo.InvariantCulture, network.GetUrl(NetworkManager.ApiTypes.BOOTHS_CAMERA_STATUS, "1.0", false), m_RequestBoothId)
                    + NetworkManager.TokenQuery();
                yield return network.Get<BoothCameraStatusResult>(NetworkManager.ApiTypes.BOOTHS_CAMERA_STATUS, url, r => cameras = r, null,
                    network.GetUserAuthHeader(), hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
                // The flag is inverted here: true is passed for a camera whose status is false.
                // With no reply the list is empty and no camera is marked.
                foreach (var status in cameras?.data ?? [])
                    if (status != null && !status.status) m_CameraController.SetCameraStatus(true, status.cameraNo);
                UpdateCameraError(true);
            }

            m_Controller = m_ControllerManager?.GetControllerFromId(d.machine_id);
            if (m_Controller != null)
            {
                m_Controller.SideButton = d.side_button ?? "";
                if (m_CameraController != null) m_Controller.Initialize(m_CameraController);
                m_Controller.ResetButtons();
                if (m_KeyHintsText != null) m_KeyHintsText.Value = GameTemplates.KeyHintsFor(m_Controller);
            }
            if (SoundManager.HasInstance) SoundManager.Instance.PlayBgmByName(BGM, true);
            AddButtonEvent();
            // Adding is guarded by m_ChargeHooked, so a repeated load does not subscribe twice.
            // LeaveBooth removes the hooks.
            AddChargeHooks();
            IsLoaded = true;
            SendAppEvent(AppEventUtil.App_Event.PLAY_TAP_GAME);
        }
        finally
        {
            IsLoading = false;
        }
    }

    /// <summary>The stored user id: "tapjoy_user_id" without any "test_", as an int; 0 when missing or not a number.</summary>
    public static int ReadUserId()
    {
        // "test_42" gives 42; "abc" or a number too large for an int gives 0. A leading minus sign
        // is accepted.
        var text = Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID).Replace("test_", "", StringComparison.Ordinal);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    void FillTexts(BoothResultData d)
    {
        var t = LocalizedText.Current;
        // Line breaks are removed, not replaced by a space: "Big\nBear" becomes "BigBear".
        var name = (d.prize_name ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (m_PrizeNameText != null) m_PrizeNameText.text = name;
        if (m_CategoryText != null) m_CategoryText.Value = d.machine_name ?? "";
        if (m_MachineNo != null) m_MachineNo.Value = BoothNumberText(d.booth_id, d.branch_num);
        if (m_PlayPoint != null) m_PlayPoint.Value = d.play_point.ToString(CultureInfo.InvariantCulture);
        if (m_PointUnit != null) m_PointUnit.Value = t.icp;
        if (m_OnePlay != null) m_OnePlay.Value = t.one_play;
        if (m_StockText != null) m_StockText.Value = d.prize_stock.ToString(CultureInfo.InvariantCulture);
        if (m_PlayTicket != null) m_PlayTicket.Value = d.play_ticket.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The booth number: "{0}番台" with the id, followed by "-" and the branch when there is one.</summary>
    public static string BoothNumberText(int boothId, string? branch)
    {
        var number = boothId.ToString(CultureInfo.InvariantCulture);
        // Id 12 with branch "3" gives "12-3"; a null or empty branch leaves "12". The start
        // dialogs show this text again, read back from m_MachineNo.
        if (!string.IsNullOrEmpty(branch)) number += "-" + branch;
        return string.Format(CultureInfo.InvariantCulture, LocalizedText.Current.st, number);
    }

    // The prize picture (until the prize dialog owns the download); a failed download leaves the frame's placeholder.
    void LoadPrizeImage(string? url)
    {
        if (m_PrizeImage == null || string.IsNullOrEmpty(url)) return;
        // The callback keeps this image, so it tests and fills the one that was current when the
        // download began.
        var image = m_PrizeImage;
        // The scene is hidden while it loads: the download runs on the scene manager.
        SceneManager.Instance.StartRoutine(NetworkManager.Instance.DownloadImage(url, texture =>
        {
            // The download can end after the image was destroyed, so this is checked when the
            // picture arrives, not when it is requested.
            if (texture == null || image.IsDestroyed) return;
            image.Texture = texture;
        }));
    }
}
