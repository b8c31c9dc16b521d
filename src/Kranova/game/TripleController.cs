/*
 * Runs a three-step turn in which each button's press and release become move and stop requests,
 * and the server's replies decide when the turn advances. GameStart opens the first step. A press
 * raises OnMoveEvent and blocks further presses; the "move" reply then marks the button as moving,
 * and its release raises OnStopEvent. A successful "stop", or a "move_timeout", retires the button
 * and opens the next one until the third is done. Both sides share isActive,
 * CurrentPressedButtonIndex and the flags kept on each button.
 */
using Kranova.App;
using Newtonsoft.Json.Linq;
using static Kranova.Game.CameraController;

namespace Kranova.Game;

/// <summary>
/// Three buttons in a fixed order, one press at a time: the sideways move, then the left arm, then the right arm,
/// each held while it moves.
/// </summary>
public sealed class TripleController : CraneController
{
    /// <summary>Button 1: the sideways move.</summary>
    public CraneButton? m_HorizontalButton;

    /// <summary>Button 2: the left arm.</summary>
    public CraneButton? m_LeftArmButton;

    /// <summary>Button 3: the right arm.</summary>
    public CraneButton? m_RightArmButton;

    /// <summary>Seconds between the end of one button and the next turning on.</summary>
    public float delayTime = 0.6f;

    /// <summary>A press may start a move now.</summary>
    public bool isActive;

    /// <inheritdoc />
    public override void Initialize(CameraController cameraController)
    {
        base.Initialize(cameraController);
        m_CraneButtons = [m_HorizontalButton!, m_LeftArmButton!, m_RightArmButton!];
        GroupButtons();
        CurrentPressedButtonIndex = -1;
        for (var i = 0; i < m_CraneButtons.Count; i++)
        {
            // Declared inside the loop so each handler captures its own number; capturing i would
            // leave them all with its final value, 3. Ids count from 1, list indexes from 0.
            var id = i + 1;
            var button = m_CraneButtons[i];
            button.OnPressed = _ => OnButtonPressed(id);
            button.OnReleased = _ => OnButtonReleased(id);
            button.OnPlayMoveSE = () => PlaySe(DfSound.DF_SE_ARM_MOVE_WIDE);
        }
        isActive = false;
        ResetButtons();
    }

    /// <inheritdoc />
    public override void GameStart()
    {
        m_HorizontalButton?.SetButtonActive(true, false);
        m_CameraController?.SetSelectCamera(CameraType.Side);
        isActive = true;
    }

    void OnButtonPressed(int id)
    {
        if (!isActive) return;
        ButtonOf(id)!.IsPressedMove = true;
        OnMoveEvent?.Invoke(id);
        // Blocks another move request until a stop or timeout for step 1 or 2 sets it again.
        isActive = false;
    }

    void OnButtonReleased(int id)
    {
        var button = ButtonOf(id)!;
        if (!button.IsPressedMove) return;
        button.IsReleased = true;
        // Without a confirmed move the stop is not sent here; IsReleased keeps the early release
        // for the "move" reply to handle.
        if (button.MoveFlag && !button.IsSendRelease)
        {
            OnStopEvent?.Invoke(id);
            button.IsSendRelease = true;
        }
    }

    /// <inheritdoc />
    public override void ReceiveEventData(JObject json)
    {
        var (ev, k, result) = Read(json);
        // A timeout takes its step from the button in progress, not from the message: index 1
        // gives k = 2, the left arm.
        if (ev == "move_timeout") k = CurrentPressedButtonIndex + 1;
        switch (ev)
        {
            case "move":
                if (ButtonOf(k) is not { } moved) return;
                moved.MoveFlag = result;
                CurrentPressedButtonIndex = k - 1;
                if (!result) return;
                moved.Press();
                // The user let go before this reply came, so the stop held back in
                // OnButtonReleased goes out now; IsSendRelease keeps it to one per move.
                if (moved.IsReleased && !moved.IsSendRelease)
                {
                    OnStopEvent?.Invoke(k);
                    moved.IsSendRelease = true;
                }
                break;
            case "stop" or "move_timeout":
                if (CurrentPressedButton is not { } current) return;
                current.Release(false);
                current.MoveFlag = false;
                // A refused stop ends here with the button released but the step not advanced; a
                // timeout advances whatever its result.
                if (ev == "stop" && !result) return;
                switch (k)
                {
                    case 3:
                        m_RightArmButton!.SetButtonActive(false, false);
                        CameraAfter(CameraType.Front, 1.5f);
                        break;
                    case 2:
                        m_LeftArmButton!.SetButtonActive(false, false);
                        ActivateAfter(m_RightArmButton!, delayTime);
                        CameraAfter(CameraType.Front, 1.5f);
                        isActive = true;
                        break;
                    case 1:
                        m_HorizontalButton!.SetButtonActive(false, false);
                        ActivateAfter(m_LeftArmButton!, delayTime);
                        CameraAfter(CameraType.Front, 1.5f);
                        isActive = true;
                        break;
                    default:
                        current.MoveFlag = false;
                        CurrentPressedButtonIndex = -1;
                        return;
                }
                current.MoveFlag = false;
                CurrentPressedButtonIndex = -1;
                break;
        }
    }
}
