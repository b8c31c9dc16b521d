using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>The states of the assist button.</summary>
public enum AssistButtonState
{
    /// <summary>Nothing shown.</summary>
    Disable = 0,

    /// <summary>The wait image, an empty gauge.</summary>
    Wait = 1,

    /// <summary>The now-assisted image.</summary>
    NowAssist = 2,

    /// <summary>The gauge.</summary>
    ShowGauge = 3,

    /// <summary>The request button.</summary>
    AssistActive = 4,
}

/// <summary>The assist gauge: a slider drawn between its bounds.</summary>
public sealed class AssistGauge : Component
{
    /// <summary>The background and the slider that draws the gauge.</summary>
    public Image? m_BackgroundImage;

    /// <inheritdoc cref="m_BackgroundImage"/>
    public Slider? m_Slider;

    /// <summary>The bounds, meant to lie in 0 to 1.</summary>
    public float m_GaugeMinValue, m_GaugeMaxValue = 1;

    /// <summary>The lower bound, 0 when outside 0 to 1.</summary>
    public float GaugeMinValue => m_GaugeMinValue is < 0 or > 1 ? 0 : m_GaugeMinValue;

    /// <summary>The upper bound, 1 when outside 0 to 1.</summary>
    public float GaugeMaxValue => m_GaugeMaxValue is < 0 or > 1 ? 1 : m_GaugeMaxValue;

    /// <summary>The value the slider shows now.</summary>
    public float Shown => m_Slider?.Value ?? 0;

    /// <summary>Shows a value of 0 to 1 between the bounds; other values are ignored.</summary>
    public void SetGaugeValue(float value)
    {
        if (value is < 0 or > 1 || m_Slider == null) return;
        var lo = GaugeMinValue;
        var span = GaugeMaxValue - lo;
        m_Slider.Value = span <= 0 ? value : lo + span * value;
    }
}

/// <summary>
/// The assist button: a gauge while the ratio grows, the request button at 100 percent, the now-assisted picture
/// once granted; entering the request or assisted state pulses its image for a moment.
/// </summary>
public sealed class AssistButton : Component
{
    /// <summary>Pulse constants.</summary>
    public const float AlphaMin = 0.3f, AlphaMax = 1f, ActiveColorUpdateCycle = 0.7f, AnimationEndTime = 2.1f;

    /// <summary>The gauge.</summary>
    public AssistGauge? m_AssistGauge;

    /// <summary>The request button.</summary>
    public Button? m_SendAssistButton;

    /// <summary>The state images.</summary>
    public Image? m_NowAssistImage, m_WaitImage;

    Image? m_SendAssistButtonImage, m_CurrentShowImage;
    float m_AnimationTime;
    bool isStartAnimation;
    Color m_ActiveColor = Color.White;

    /// <summary>Raised by a press of the request button.</summary>
    public Action? OnClickSendAssistButton;

    /// <summary>The last ratio accepted.</summary>
    public float AssistRatio { get; private set; }

    /// <summary>The state applied last.</summary>
    public AssistButtonState CurrentState { get; private set; } = AssistButtonState.Disable;

    /// <summary>True while the highlight runs.</summary>
    public bool IsHighlighting => isStartAnimation;

    /// <summary>How many times the highlight started.</summary>
    public int HighlightStarts { get; private set; }

    /// <summary>The image the highlight pulses.</summary>
    public Image? HighlightedImage => m_CurrentShowImage;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_SendAssistButtonImage = m_SendAssistButton?.TargetGraphic as Image;
        m_CurrentShowImage = m_WaitImage;
        m_SendAssistButton?.OnClick.AddListener(() => OnClickSendAssistButton?.Invoke());
    }

    /// <summary>Shows the state's piece; entering the request or assisted state may start the highlight.</summary>
    public void UpdateAssistButtonState(AssistButtonState state, bool highlightAnimation)
    {
        if (state == AssistButtonState.Wait)
        {
            SetAssistRatio(0);
            m_CurrentShowImage = m_WaitImage;
        }
        m_NowAssistImage?.Node.SetActive(state == AssistButtonState.NowAssist);
        m_AssistGauge?.Node.SetActive(state == AssistButtonState.ShowGauge);
        m_SendAssistButton?.Node.SetActive(state == AssistButtonState.AssistActive);
        m_WaitImage?.Node.SetActive(state == AssistButtonState.Wait);
        var entering = state != CurrentState;
        if (entering && state is AssistButtonState.NowAssist or AssistButtonState.AssistActive)
        {
            m_CurrentShowImage = state == AssistButtonState.NowAssist ? m_NowAssistImage : m_SendAssistButtonImage;
            if (highlightAnimation) SceneManager.Instance.DelayAction(StartHighlightAnimation, 0.1f);
        }
        CurrentState = state;
        if (m_CurrentShowImage != null) m_CurrentShowImage.Color = Color.White;
    }

    /// <summary>Accepts a ratio in percent (negative ones are ignored); at 100 the request button follows 0.5 s later.</summary>
    public void SetAssistRatio(float ratio)
    {
        if (ratio < 0) return;
        AssistRatio = ratio;
        if (ratio >= 100)
            SceneManager.Instance.DelayAction(() =>
            {
                if (!IsDestroyed) UpdateAssistButtonState(AssistButtonState.AssistActive, true);
            }, 0.5f);
        m_AssistGauge?.SetGaugeValue(Math.Min(1, ratio / 100f));
    }

    /// <summary>Starts the pulse of the highlighted image.</summary>
    public void StartHighlightAnimation()
    {
        if (IsDestroyed) return;
        m_ActiveColor = Color.White;
        m_AnimationTime = 0;
        isStartAnimation = true;
        HighlightStarts++;
    }

    /// <summary>The pulse's alpha at time t.</summary>
    public static float PulseAlpha(float t)
    {
        var c = Math.Pow(Math.Cos((2 * t / ActiveColorUpdateCycle * Math.PI - Math.PI) / 2), 4);
        return AlphaMin + (AlphaMax - AlphaMin) * (float)(1 - c) / 2;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isStartAnimation) return;
        m_AnimationTime += Time.DeltaTime;
        if (m_AnimationTime > AnimationEndTime)
        {
            m_AnimationTime = 0;
            isStartAnimation = false;
            if (m_CurrentShowImage != null) m_CurrentShowImage.Color = Color.White;
            return;
        }
        m_ActiveColor = Color.White.WithAlpha(PulseAlpha(m_AnimationTime));
        if (m_CurrentShowImage != null) m_CurrentShowImage.Color = m_ActiveColor;
    }
}

/// <summary>The assist request's confirmation: OK closes with true, cancel and the header's cancel with false.</summary>
public sealed class AssistDialog : ConfirmDialogBase
{
    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_OkButton;

    /// <inheritdoc />
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        var t = LocalizedText.Current;
        if (m_Caption != null) m_Caption.Value = t.assist_dialog_caption;
        if (m_Description != null) m_Description.Value = t.assist_dialog_description;
        if (m_OkButtonText != null) m_OkButtonText.Value = t.assist_dialog_ok;
        if (m_CancelButtonText != null) m_CancelButtonText.Value = t.assist_dialog_cancel;
        base.ShowDialog(isForceShow, onDialogClosed);
        DialogFrame.Refit(this);
    }
}
