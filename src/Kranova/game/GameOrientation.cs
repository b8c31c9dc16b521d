using System.Collections;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Game;

/// <summary>
/// Switches the game scene between its portrait and landscape layouts through the animator's two states, and keeps
/// the entries counter in the size the audience counter's best fit chose, so both read alike.
/// </summary>
public sealed class GameOrientation : Component
{
    /// <summary>The state of the landscape layout.</summary>
    public const string LANDSCAPE_STATE = "GameLandscape";

    /// <summary>The state of the portrait layout.</summary>
    public const string PORTRAIT_STATE = "GamePortrait";

    /// <summary>Seconds the layout animation takes.</summary>
    public const float LAYOUT_TIME = 0.3f;

    /// <summary>The prize button's pressed pictures.</summary>
    public OrientationImages m_PrizeImagePressed = new();

    /// <summary>The charge button's pressed pictures.</summary>
    public OrientationImages m_ChargeImagePressed = new();

    /// <summary>The camera buttons, refreshed when a layout ends.</summary>
    public CameraController? m_CameraController;

    /// <summary>Plays the layout states.</summary>
    public AnimatorComponent? m_Animator;

    /// <summary>The prize image button.</summary>
    public Button? m_PrizeButton;

    /// <summary>The charge button (in the footer's slot; optional).</summary>
    public Button? m_ChargeButton;

    /// <summary>The prize and booth information.</summary>
    public Node? m_InfoGroup;

    /// <summary>The video and controls.</summary>
    public Node? m_ContentGroup;

    /// <summary>The entries counter.</summary>
    public Text? m_EntryText;

    /// <summary>The audience counter, whose best fit sets both sizes.</summary>
    public Text? m_AudienceText;

    /// <summary>The size the audience counter's best fit chose last, in pixels.</summary>
    public int m_CurrentTextSize;

    /// <summary>The scene's canvas.</summary>
    public Canvas? m_Canvas;

    /// <summary>The layout state asked for last.</summary>
    public string m_CurrentAnimName = "";

    /// <summary>The nodes the layouts place.</summary>
    public List<GameLayoutSlot> m_Slots = new();

    float m_Blend;
    bool m_StatesBuilt;
    Vector2 m_LaidOutFor;

    /// <summary>How far the layout is from portrait (0) to landscape (1).</summary>
    public float Blend => m_Blend;

    /// <summary>Raised when a layout has finished and the animator was turned off.</summary>
    public event Action<string>? LayoutFinished;

    /// <summary>Plays the layout of the orientation and turns the animator off once it has played through.</summary>
    public void UpdateLayout(bool isLandscape)
    {
        BuildStates();
        var name = isLandscape ? LANDSCAPE_STATE : PORTRAIT_STATE;
        m_CurrentAnimName = name;
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.Animator.Play(name);
        }
        var orientation = isLandscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        if (m_ChargeButton != null) UpdatePressedSprite(m_ChargeButton, m_ChargeImagePressed[orientation]);
        if (m_PrizeButton != null) UpdatePressedSprite(m_PrizeButton, m_PrizeImagePressed[orientation]);
        // Visibility switches at once; places move over the animation.
        var canvas = RectTransform.Size;
        foreach (var slot in m_Slots) slot.Node.SetActive((isLandscape ? slot.Landscape(canvas) : slot.Portrait(canvas)).Visible);
        if (IsActiveAndEnabled) StartRoutine(DisableEndTimeAnimationPlayd(name));
        else FinishAt(isLandscape ? 1 : 0);
    }

    /// <summary>Refreshes the camera buttons for the current orientation (bound to the end of the layout).</summary>
    public void UpdateCameraButtons() => m_CameraController?.UpdateImages();

    /// <summary>Replaces the button's pressed sprite, keeping its other state sprites.</summary>
    public static void UpdatePressedSprite(Button button, Sprite? sprite) => button.SpriteState = button.SpriteState with { PressedSprite = sprite };

    /// <summary>Waits for the layout to play through, then 0.1 s; turns the animator off unless another layout was asked for.</summary>
    public IEnumerator DisableEndTimeAnimationPlayd(string playAnimName)
    {
        while (m_Animator != null && m_Animator.Animator.NormalizedTime <= 1f && !m_Animator.Animator.IsFinished) yield return null;
        yield return new WaitForSeconds(0.1f);
        if (m_CurrentAnimName != playAnimName) yield break;
        if (m_Animator != null) m_Animator.Enabled = false;
        UpdateCameraButtons();
        LayoutFinished?.Invoke(playAnimName);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // A new size of the same shape (or a canvas rescaled) lays the blocks out again at once.
        if (m_StatesBuilt && m_Animator is not { Enabled: true } && RectTransform.Size != m_LaidOutFor) ApplyBlend(m_Blend);
        if (m_AudienceText == null || m_EntryText == null || !SceneManager.HasScreenShape) return;
        var size = (int)MathF.Round(m_AudienceText.FontSizeUsedForBestFit);
        if (size == m_CurrentTextSize || size <= 0) return;
        m_CurrentTextSize = size;
        var scale = m_Canvas?.ScaleFactor ?? m_AudienceText.PixelScale;
        m_EntryText.FontSize = size / (scale > 0 ? scale : 1f);
    }

    void BuildStates()
    {
        if (m_StatesBuilt || m_Animator == null) return;
        m_StatesBuilt = true;
        m_Animator.Animator.AddState(PORTRAIT_STATE, Clip(PORTRAIT_STATE, 0));
        m_Animator.Animator.AddState(LANDSCAPE_STATE, Clip(LANDSCAPE_STATE, 1));
    }

    AnimationClip Clip(string name, float target)
    {
        var track = Tracks.Float(ApplyBlend).StartingFromCurrent(() => m_Blend);
        track.Key(0, 1 - target).Key(LAYOUT_TIME, target, EasingCurve.CubicInOut);
        return new AnimationClip(name).Add(track);
    }

    void FinishAt(float blend)
    {
        ApplyBlend(blend);
        if (m_Animator != null) m_Animator.Enabled = false;
        UpdateCameraButtons();
    }

    void ApplyBlend(float t)
    {
        m_Blend = t;
        var canvas = RectTransform.Size;
        m_LaidOutFor = canvas;
        foreach (var slot in m_Slots) RectPose.Lerp(slot.Portrait(canvas), slot.Landscape(canvas), t).ApplyTo(slot.Node.Rect);
    }
}
