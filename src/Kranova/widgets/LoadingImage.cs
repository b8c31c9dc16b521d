using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>
/// The busy spinner: a radially filled image that turns clockwise while loading, smoothly or in steps of
/// <see cref="UnitAngle"/>. Its fill shows in eighths.
/// </summary>
public sealed class LoadingImage : Component
{
    /// <summary>The number of parts the fill is shown in.</summary>
    public const int PARTITION = 8;

    /// <summary>The image turned and filled.</summary>
    public Image? m_LoadImage;

    /// <summary>Turning speed: degrees per second over ten.</summary>
    public float m_Speed = 40;

    /// <summary>Turn in steps of <see cref="UnitAngle"/> instead of smoothly.</summary>
    public bool m_RotationByUnit;

    /// <summary>Start filled instead of empty.</summary>
    public bool m_FilledFirst;

    /// <summary>The step of a stepped turn, in degrees.</summary>
    public float UnitAngle = 45;

    /// <summary>The angle turned so far, in degrees.</summary>
    public float angle;

    bool _enableLoad;

    /// <summary>Whether it turns; turning it off puts the image back at 0 degrees.</summary>
    public bool EnableLoad
    {
        get => _enableLoad;
        set
        {
            _enableLoad = value;
            if (!value) SetImageAngle(0);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_LoadImage == null) return;
        m_LoadImage.Type = ImageType.Filled;
        m_LoadImage.FillMethod = FillMethod.Radial360;
        m_LoadImage.FillOrigin = (int)Origin360.Top;
        m_LoadImage.FillClockwise = true;
        m_LoadImage.FillAmount = m_FilledFirst ? 1 : 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_enableLoad) return;
        angle += Time.DeltaTime * m_Speed * 10f;
        var shown = m_RotationByUnit && UnitAngle > 0 ? UnitAngle * MathF.Floor(angle / UnitAngle) : angle;
        SetImageAngle(shown);
    }

    /// <summary>Shows the fill in eighths: trunc(amount x 8) / 8.</summary>
    public void SetFillAmount(float amount)
    {
        if (m_LoadImage != null) m_LoadImage.FillAmount = MathF.Truncate(amount * PARTITION) / PARTITION;
    }

    /// <summary>Shows or hides the image.</summary>
    public void SetImageActive(bool value) => m_LoadImage?.Node.SetActive(value);

    /// <summary>Turns the image clockwise by the angle in degrees.</summary>
    public void SetImageAngle(float degrees)
    {
        if (m_LoadImage != null) m_LoadImage.RectTransform.LocalRotation = -degrees;
    }

    /// <summary>Empty fill, angle 0, image shown.</summary>
    public void Initialize()
    {
        SetFillAmount(0);
        angle = 0;
        SetImageAngle(0);
        SetImageActive(true);
    }
}
