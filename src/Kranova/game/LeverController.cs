using System.Globalization;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Newtonsoft.Json.Linq;

namespace Kranova.Game;

/// <summary>
/// A lever pad pushed in four directions (1 up, 3 right, 5 down, 7 left) any number of times, then the catch button:
/// once to start the catch and again to stop it, within the server's time.
/// </summary>
public sealed class LeverController : CraneController
{
    /// <summary>The catch button's id on the wire.</summary>
    public const string CATCH = "catch";

    /// <summary>The lever pad.</summary>
    public CraneButton? m_ArmMove;

    /// <summary>The catch button.</summary>
    public CraneButton? m_ArmDown;

    /// <summary>The pad's area.</summary>
    public RectTransform? m_ArmMoveRectTransform;

    /// <summary>The remaining time.</summary>
    public Text? m_CountdownText;

    /// <summary>The glow on the side being pushed.</summary>
    public LeverControllerTapEffect? m_TapEffect;

    /// <summary>The pad's faces by direction.</summary>
    public List<EventIdAndSprite> m_SpriteList = new();

    /// <summary>The direction held now; 0 for none.</summary>
    public int m_CurrentPressedEventId;

    /// <summary>The catch has started: the next catch press stops it.</summary>
    public bool m_CatchStart;

    /// <summary>The direction of a touch at <paramref name="local"/> (pad space, y up): a tie goes to the sides, the centre to 3.</summary>
    public static int DirectionOf(Vector2 local)
    {
        var ax = MathF.Abs(local.X);
        var ay = MathF.Abs(local.Y);
        if (ax < ay) return local.Y < 0 ? 5 : 1;
        return local.X < 0 ? 7 : 3;
    }

    /// <inheritdoc />
    public override void Initialize(CameraController cameraController)
    {
        base.Initialize(cameraController);
        m_CraneButtons = [m_ArmMove!, m_ArmDown!];
        GroupButtons();
        CurrentPressedButtonIndex = -1;
        m_ArmMove!.OnPressed = OnPadDown;
        m_ArmMove.OnDragEvent = OnPadDrag;
        m_ArmMove.OnReleased = _ => OnPadUp();
        m_ArmDown!.OnPressed = _ => OnCatchDown();
        m_ArmDown.OnReleased = _ => OnCatchUp();
        m_CatchStart = false;
        m_CurrentPressedEventId = 0;
        m_TapEffect?.HideAll();
        ShowCountdown(0);
        ResetButtons();
    }

    /// <inheritdoc />
    public override void GameStart()
    {
        m_ArmMove?.SetButtonActive(true, false);
        m_ArmDown?.SetButtonActive(true, false);
    }

    void OnPadDown(CraneTouch touch)
    {
        m_ArmMove!.Press();
        DirectionStep(touch.LocalPosition);
        CurrentPressedButtonIndex = 0;
    }

    void OnPadDrag(CraneTouch touch) => DirectionStep(touch.LocalPosition);

    void OnPadUp()
    {
        m_ArmMove!.Release(false);
        m_TapEffect?.Release();
        OnStopEvent?.Invoke(m_CurrentPressedEventId);
        m_CurrentPressedEventId = 0;
        CurrentPressedButtonIndex = -1;
    }

    void DirectionStep(Vector2 local)
    {
        if (!IsSePlaying()) PlaySe(DfSound.DF_SE_ARM_MOVE_TRIPLE);
        var direction = DirectionOf(local);
        if (direction == m_CurrentPressedEventId) return;
        if (m_CurrentPressedEventId != 0) OnStopEvent?.Invoke(m_CurrentPressedEventId);
        m_CurrentPressedEventId = direction;
        if (m_SpriteList.FirstOrDefault(s => s.EventId == direction) is { } face) m_ArmMove!.Press(face.PressSprite);
        m_TapEffect?.SetEffectById(direction);
        OnMoveEvent?.Invoke(direction);
    }

    void OnCatchDown()
    {
        if (m_CatchStart) OnStopEvent?.Invoke(CATCH);
        else OnMoveEvent?.Invoke(CATCH);
        m_ArmDown!.Press();
        CurrentPressedButtonIndex = -1;
    }

    void OnCatchUp()
    {
        m_ArmDown!.Release(true);
        CurrentPressedButtonIndex = -1;
    }

    /// <inheritdoc />
    public override void ReceiveEventData(JObject json)
    {
        var ev = json.GetString("event");
        var button = json.GetString("button");
        var result = json.GetBool("result");
        if (ev == "time") ShowCountdown(json.GetInt("value"));
        if (ev == "move_timeout")
        {
            m_ArmMove?.Release(true);
            m_ArmDown?.Release(true);
            m_ArmMove?.SetButtonActive(false, false);
            m_ArmDown?.SetButtonActive(false, false);
            m_CatchStart = false;
        }
        if (!result) return;
        if (button == CATCH)
        {
            if (ev == "move")
            {
                m_ArmMove?.SetButtonActive(false, false);
                m_CatchStart = true;
                PlaySe(DfSound.DF_SE_ARM_DOWN_TRIPLE);
            }
            else if (ev == "stop")
            {
                m_ArmDown?.SetButtonActive(false, false);
                m_CatchStart = false;
            }
        }
        else if (ev == "stop")
        {
            StopSe();
        }
    }

    void ShowCountdown(int seconds)
    {
        if (m_CountdownText != null)
            m_CountdownText.Value = string.Format(CultureInfo.InvariantCulture, LocalizedText.Current.m_game_play_countdown, seconds);
    }
}
