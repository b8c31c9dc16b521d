using System.Globalization;
using Kranova.App;
using Kranova.Engine.UI;
using Newtonsoft.Json.Linq;

namespace Kranova.Game;

/// <summary>
/// Scoop, then drop, each a single press whose length the server decides; in mode "free" the pair repeats until the
/// server's time runs out. No stop is sent: the user waits for the server.
/// </summary>
public sealed class SweetLandController : CraneController
{
    /// <summary>Button 1: the scoop.</summary>
    public CraneButton? m_ArmScoopButton;

    /// <summary>Button 2: the drop.</summary>
    public CraneButton? m_ArmDropButton;

    /// <summary>The remaining time.</summary>
    public Text? m_CountdownText;

    /// <summary>A press may start a move now.</summary>
    public bool isActive;

    /// <summary>A press is held, so its release counts.</summary>
    public bool isEnable;

    /// <inheritdoc />
    public override void Initialize(CameraController cameraController)
    {
        base.Initialize(cameraController);
        m_CraneButtons = [m_ArmScoopButton!, m_ArmDropButton!];
        GroupButtons();
        CurrentPressedButtonIndex = -1;
        m_ArmScoopButton!.OnPressed = _ => OnScoopPressed();
        m_ArmDropButton!.OnPressed = _ => OnDropPressed();
        foreach (var button in m_CraneButtons)
        {
            var b = button;
            b.OnReleased = _ => OnButtonReleased(b);
            b.OnPlayMoveSE = () => PlaySe(DfSound.DF_SE_ARM_SWEET_ARM);
        }
        ShowCountdown(0);
        ResetButtons();
        isActive = false;
        isEnable = false;
    }

    /// <inheritdoc />
    public override void GameStart()
    {
        m_ArmScoopButton?.SetButtonActive(true, false);
        isActive = true;
    }

    void OnScoopPressed()
    {
        if (!isActive) return;
        OnMoveEvent?.Invoke(1);
        m_ArmScoopButton!.Press();
        CurrentPressedButtonIndex = 0;
        isEnable = true;
    }

    void OnDropPressed()
    {
        if (!isActive) return;
        OnMoveEvent?.Invoke(2);
        m_ArmDropButton!.Press();
        CurrentPressedButtonIndex = -1;
        isEnable = true;
    }

    void OnButtonReleased(CraneButton button)
    {
        if (!isEnable) return;
        button.Release(true);
        button.SetButtonActive(false, false);
        CurrentPressedButtonIndex = -1;
        isActive = false;
        isEnable = false;
    }

    /// <inheritdoc />
    public override void ReceiveEventData(JObject json)
    {
        var (ev, k, result) = Read(json);
        if (ev == "time")
        {
            ShowCountdown(json.GetInt("value"));
            return;
        }
        if (ev != "stop" || !result) return;
        if (k == 2)
        {
            m_ArmDropButton!.Release(false);
            m_ArmDropButton.SetButtonActive(false, false);
            if (GameMode == "free")
            {
                m_ArmScoopButton!.SetButtonActive(true, false);
                isActive = true;
            }
        }
        else if (k == 1)
        {
            m_ArmScoopButton!.Release(false);
            m_ArmScoopButton.SetButtonActive(false, false);
            m_ArmDropButton!.SetButtonActive(true, false);
            isActive = true;
        }
    }

    void ShowCountdown(int seconds)
    {
        if (m_CountdownText != null)
            m_CountdownText.Value = string.Format(CultureInfo.InvariantCulture, LocalizedText.Current.m_game_play_countdown, seconds);
    }
}
