using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Game;

/// <summary>A lever direction and the pad face shown while it is held.</summary>
public sealed class EventIdAndSprite
{
    /// <summary>The direction (1 up, 3 right, 5 down, 7 left).</summary>
    public int EventId;

    /// <summary>The pad's face for it.</summary>
    public Sprite? PressSprite;
}

/// <summary>A lever direction and its tap-effect image.</summary>
public sealed class EventIdAndImage
{
    /// <summary>The direction.</summary>
    public int EventId;

    /// <summary>The image shown while it is held.</summary>
    public Image? Image;
}

/// <summary>The glow over the lever pad on the side being pushed, pulsing once a second.</summary>
public sealed class LeverControllerTapEffect : Component
{
    /// <summary>The images by direction.</summary>
    public List<EventIdAndImage> m_EffectImageList = new();

    /// <summary>The image shown now, or none.</summary>
    public Image? m_CurrentShowImage;

    /// <summary>The group whose opacity pulses.</summary>
    public CanvasGroup? m_CanvasGroup;

    /// <summary>Seconds since the pulse began.</summary>
    public float m_AnimationTime;

    /// <summary>Seconds per pulse.</summary>
    public float loopTime = 1f;

    /// <summary>Hides the image shown last and shows the first one of <paramref name="eventId"/>.</summary>
    public void SetEffectById(int eventId)
    {
        m_CurrentShowImage?.Node.SetActive(false);
        m_CurrentShowImage = m_EffectImageList.FirstOrDefault(e => e.EventId == eventId)?.Image;
        m_CurrentShowImage?.Node.SetActive(true);
    }

    /// <summary>Hides the image shown.</summary>
    public void Release()
    {
        m_CurrentShowImage?.Node.SetActive(false);
        m_CurrentShowImage = null;
    }

    /// <summary>Hides every image.</summary>
    public void HideAll()
    {
        foreach (var e in m_EffectImageList) e.Image?.Node.SetActive(false);
        m_CurrentShowImage = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // The pulse follows elapsed time, whatever the frame rate.
        m_AnimationTime += Time.DeltaTime;
        var loop = loopTime > 0 ? loopTime : 1f;
        var t = m_AnimationTime % loop;
        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = (1 - MathF.Cos(2 * MathF.PI * t / loop)) / 2;
    }
}
