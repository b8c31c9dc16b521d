using System.Globalization;
using Kranova.App;

namespace Kranova.Game;

public sealed partial class SceneGame
{
    /// <summary>Hides the cover for <see cref="CoverTypes.None"/>, else shows that cover.</summary>
    public void UpdateStateImage(CoverTypes coverType, bool autoHide)
    {
        if (m_CoverImage == null) return;
        if (coverType == CoverTypes.None) m_CoverImage.HideCover();
        else m_CoverImage.UpdateCover(coverType, autoHide);
    }

    /// <summary>Renders the play area: the play or reserve button, the crane controls, or the waiting or reserved image.</summary>
    public void UpdatePlayButtonImage(PlayButtonState state)
    {
        m_PlayButton?.Node.SetActive(false);
        m_ReserveButton?.Node.SetActive(false);
        m_ReserveCount?.SetActive(false);
        m_VipOnly?.SetActive(false);
        SetShowController(state == PlayButtonState.NowPlay);
        if (m_BoothResult == null) state = PlayButtonState.Wait;

        if (state == PlayButtonState.Play)
        {
            var d = m_BoothResult!.data;
            var lockedOut = (m_IsVipBooth && !m_IsVipUser) || (d is { is_payment_limited_booth: true, is_payment_limited_user: false });
            if (m_ReserveButton != null && m_ReserveCount != null && m_ExistEntryUser)
            {
                m_ReserveButton.Node.SetActive(!lockedOut);
                m_ReserveCount.SetActive(!lockedOut);
            }
            else
            {
                m_PlayButton?.Node.SetActive(!lockedOut);
            }
            m_VipOnly?.SetActive(lockedOut);
            m_IsShowPlayButton = true;
        }
        else
        {
            m_IsShowPlayButton = false;
        }

        if (state == PlayButtonState.Wait)
        {
            if (m_IsReserve) m_ReserveCount?.SetActive(true);
            var reservedShown = m_IsReserve && m_NowReserveImage != null;
            m_NowReserveImage?.SetActive(reservedShown);
            m_WaitImage?.SetActive(!reservedShown);
        }
        else
        {
            m_NowReserveImage?.SetActive(false);
            m_WaitImage?.SetActive(false);
        }
        m_NowPlayingImage?.SetActive(state == PlayButtonState.NowPlay);
        m_CurrentPlayButtonState = state;
    }

    /// <summary>Shows the crane controls and hides the play buttons, or the reverse.</summary>
    public void SetShowController(bool isShow)
    {
        m_ControllerBase?.SetActive(isShow);
        m_PlayButtonsBase?.SetActive(!isShow);
    }

    /// <summary>The place text: this user's when reserved ("next" for 0), else the place the user would take.</summary>
    public void UpdateReserveCount()
    {
        if (m_ReserveCountText == null) return;
        m_ReserveCountText.Value = ReserveCountText(m_IsReserve, m_ReserveOrder, m_EntryCount);
    }

    /// <summary>The reserve count's text for the state.</summary>
    public static string ReserveCountText(bool isReserve, int reserveOrder, int entryCount)
    {
        var t = LocalizedText.Current;
        if (isReserve)
            return reserveOrder <= 0
                ? t.reserve_count_first_text
                : string.Format(CultureInfo.InvariantCulture, t.reserve_count_text, reserveOrder + 1);
        return string.Format(CultureInfo.InvariantCulture, t.reserve_count_text, entryCount + 1);
    }

    /// <summary>
    /// Shows the camera error image over a failed selected camera (the video stays on its camera); otherwise hides it
    /// when asked and switches the video to the selected camera.
    /// </summary>
    public void UpdateCameraError(bool HideImage)
    {
        if (m_CameraController == null) return;
        var selected = m_CameraController.CurrentCameraType;
        if (m_CameraController.getCameraStatus(selected))
        {
            m_CameraErrorImage?.SetActive(true);
            return;
        }
        if (HideImage) m_CameraErrorImage?.SetActive(false);
        m_Streaming?.ChangeCamera((int)selected);
    }
}
