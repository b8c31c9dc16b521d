using Kranova.App;
using Kranova.Engine;
using Newtonsoft.Json.Linq;
using static Kranova.Game.CameraController;

namespace Kranova.Game;

/// <summary>
/// Two buttons, one after the other: the first moves the crane sideways (its face follows the side it stands on),
/// the second moves it back; each moves while held, until the user lets go or the server stops it.
/// </summary>
public sealed class NormalController : CraneController
{
    /// <summary>Button 1: the sideways move.</summary>
    public CraneButton? m_VerticalButton;

    /// <summary>Button 2: the move to the back.</summary>
    public CraneButton? m_TopButton;

    /// <summary>Button 1's faces when it stands on the right.</summary>
    public Sprite? m_RightReleasedSprite, m_RightPressedSprite;

    /// <summary>Button 1's faces when it stands on the left.</summary>
    public Sprite? m_LeftReleasedSprite, m_LeftPressedSprite;

    /// <summary>Seconds between the end of button 1 and button 2 turning on.</summary>
    public float delayTime = 0.6f;

    /// <inheritdoc />
    public override void Initialize(CameraController cameraController)
    {
        base.Initialize(cameraController);
        m_CraneButtons = [m_VerticalButton!, m_TopButton!];
        GroupButtons();
        CurrentPressedButtonIndex = -1;
        var right = SideButton is "right" or "";
        m_VerticalButton!.m_ReleasedSprite = right ? m_RightReleasedSprite : m_LeftReleasedSprite;
        m_VerticalButton.m_PressedSprite = right ? m_RightPressedSprite : m_LeftPressedSprite;
        for (var i = 0; i < m_CraneButtons.Count; i++)
        {
            var id = i + 1;
            var button = m_CraneButtons[i];
            button.OnPressed = _ => OnButtonPressed(id);
            button.OnReleased = _ => OnButtonReleased(id);
            button.OnPlayMoveSE = () => PlaySe(DfSound.DF_SE_ARM_MOVE_SEVEN);
        }
        ResetButtons();
    }

    /// <inheritdoc />
    public override void GameStart()
    {
        m_VerticalButton?.SetButtonActive(true, false);
        m_CameraController?.SetSelectCamera(CameraType.Front);
    }

    void OnButtonPressed(int id)
    {
        var button = ButtonOf(id)!;
        if (id == 2 && m_VerticalButton!.MoveFlag) return;
        button.IsPressedMove = true;
        OnMoveEvent?.Invoke(id);
    }

    void OnButtonReleased(int id)
    {
        var button = ButtonOf(id)!;
        if (!button.IsPressedMove) return;
        button.IsReleased = true;
        if (button.MoveFlag) OnStopEvent?.Invoke(id);
    }

    /// <inheritdoc />
    public override void ReceiveEventData(JObject json)
    {
        var (ev, k, result) = Read(json);
        if (ev == "move_timeout") k = CurrentPressedButtonIndex + 1;
        switch (ev)
        {
            case "move":
                if (ButtonOf(k) is not { } moved) return;
                moved.MoveFlag = result;
                CurrentPressedButtonIndex = k - 1;
                if (!result) return;
                moved.Press();
                if (moved.IsReleased) OnStopEvent?.Invoke(k);
                break;
            case "stop" or "move_timeout":
                if (CurrentPressedButton is not { } current) return;
                current.Release(false);
                current.MoveFlag = false;
                if (ev == "stop" && !result) return;
                if (k == 2)
                {
                    m_TopButton!.SetButtonActive(false, false);
                    CameraAfter(CameraType.Front, 1.5f);
                    PlaySe(DfSound.DF_SE_ARM_DOWN_SEVEN);
                }
                else if (k == 1)
                {
                    m_VerticalButton!.SetButtonActive(false, false);
                    ActivateAfter(m_TopButton!, delayTime);
                    CameraAfter(CameraType.Side, 1.5f);
                }
                current.MoveFlag = false;
                CurrentPressedButtonIndex = -1;
                break;
        }
    }
}
