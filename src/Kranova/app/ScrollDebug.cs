using System.Globalization;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.App;

/// <summary>The four tuning values of a list's scroll view.</summary>
public interface IScrollTuning
{
    /// <summary>How fast the flung list slows.</summary>
    float DecelerationRate { get; set; }

    /// <summary>How far a wheel step scrolls.</summary>
    float ScrollSensitivity { get; set; }

    /// <summary>A factor on the scroll distance.</summary>
    float ScrollFactor { get; set; }

    /// <summary>A factor on the speed a fling starts with.</summary>
    float InertiaVelocityMultuplier { get; set; }
}

/// <summary>The engine's scroll view as a tuning target; the two factors it has no use for are kept as set.</summary>
public sealed class ScrollRectTuning(ScrollRect scroll) : IScrollTuning
{
    /// <inheritdoc />
    public float DecelerationRate { get => scroll.DecelerationRate; set => scroll.DecelerationRate = value; }

    /// <inheritdoc />
    public float ScrollSensitivity { get => scroll.ScrollSensitivity; set => scroll.ScrollSensitivity = value; }

    /// <inheritdoc />
    public float ScrollFactor { get; set; } = 1;

    /// <inheritdoc />
    public float InertiaVelocityMultuplier { get; set; } = 40;
}

/// <summary>
/// A debug panel for tuning the prize list's scrolling by hand: four number fields; closing applies them, or puts the
/// last good values back when any field is not a number.
/// </summary>
public sealed class ScrollDebug : Component
{
    public InputField? m_DeclearrationRate;
    public InputField? m_Sensitivity;
    public InputField? m_ScrollFactor;
    public InputField? m_InertiaVelocityMultuplier;
    public Button? m_CloseButton;
    public Button? m_OpenButton;
    public IScrollTuning? m_Scroll;

    public float DeclearrationRateValue;
    public float SensitivityValue;
    public float ScrollFactor = 1;
    public float InertiaVelocityMultuplier;

    public float initDeclearrationRateValue = 0.3f;
    public float initSensitivityValue = 1;
    public float initScrollFactor = 1;
    public float initInertiaVelocityMultuplier = 40;

    bool _hooked;
    bool _read;

    /// <inheritdoc />
    protected override void Awake()
    {
        Hook();
        Node.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!_read) ReadScroll();
    }

    /// <summary>Sets the scroll view tuned.</summary>
    public void setScrollRect(IScrollTuning scrollRect) => m_Scroll = scrollRect;

    /// <summary>Reads the scroll view's values as the current and last applied ones and shows them.</summary>
    public void setInit()
    {
        ReadScroll();
        initDeclearrationRateValue = DeclearrationRateValue;
        initSensitivityValue = SensitivityValue;
        initScrollFactor = ScrollFactor;
        initInertiaVelocityMultuplier = InertiaVelocityMultuplier;
        ShowValues();
    }

    /// <summary>Shows the panel.</summary>
    public void Open()
    {
        if (!_read) ReadScroll();
        Node.SetActive(true);
        ShowValues();
    }

    /// <summary>Applies the fields (or restores the last good values when one is not a number) and hides the panel.</summary>
    public void Close()
    {
        if (TryRead(m_DeclearrationRate, out var d) & TryRead(m_Sensitivity, out var s)
            & TryRead(m_ScrollFactor, out var f) & TryRead(m_InertiaVelocityMultuplier, out var m))
            (DeclearrationRateValue, SensitivityValue, ScrollFactor, InertiaVelocityMultuplier) = (d, s, f, m);
        else
            (DeclearrationRateValue, SensitivityValue, ScrollFactor, InertiaVelocityMultuplier) =
                (initDeclearrationRateValue, initSensitivityValue, initScrollFactor, initInertiaVelocityMultuplier);
        ShowValues();
        if (m_Scroll != null)
        {
            m_Scroll.DecelerationRate = DeclearrationRateValue;
            m_Scroll.ScrollSensitivity = SensitivityValue;
            m_Scroll.ScrollFactor = ScrollFactor;
            m_Scroll.InertiaVelocityMultuplier = InertiaVelocityMultuplier;
        }
        initDeclearrationRateValue = DeclearrationRateValue;
        initSensitivityValue = SensitivityValue;
        initScrollFactor = ScrollFactor;
        initInertiaVelocityMultuplier = InertiaVelocityMultuplier;
        Node.SetActive(false);
    }

    void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        m_CloseButton?.OnClick.AddListener(Close);
        m_OpenButton?.OnClick.AddListener(Open);
    }

    void ReadScroll()
    {
        if (m_Scroll == null) return;
        _read = true;
        DeclearrationRateValue = m_Scroll.DecelerationRate;
        SensitivityValue = m_Scroll.ScrollSensitivity;
        ScrollFactor = m_Scroll.ScrollFactor;
        InertiaVelocityMultuplier = m_Scroll.InertiaVelocityMultuplier;
    }

    void ShowValues()
    {
        Show(m_DeclearrationRate, DeclearrationRateValue);
        Show(m_Sensitivity, SensitivityValue);
        Show(m_ScrollFactor, ScrollFactor);
        Show(m_InertiaVelocityMultuplier, InertiaVelocityMultuplier);
    }

    static void Show(InputField? field, float value) => field?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));

    static bool TryRead(InputField? field, out float value)
    {
        value = 0;
        return field != null && float.TryParse(field.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
