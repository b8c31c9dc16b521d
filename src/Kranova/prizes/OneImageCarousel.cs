using System.Collections;
using Kranova.Engine;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>The single event picture above an event's prize list: as tall as its width and the picture's shape ask.</summary>
public sealed class OneImageCarousel : Component
{
    /// <summary>The picture is shown.</summary>
    public bool m_BeginUpdate;

    /// <summary>The picture.</summary>
    public EventImage? EventImagesElement;

    /// <summary>Raised when there is no picture to show.</summary>
    public event Action? OnDontShowCarousel;

    /// <summary>The picture shown.</summary>
    public Sprite? m_EventSprite;

    /// <summary>The widest the picture is drawn (a landscape screen centres it at this width).</summary>
    public float MaxPictureWidth = 1125;

    /// <summary>The picture's inset from each side.</summary>
    public float Inset = 24;

    /// <summary>The width last sized for.</summary>
    public float currentWidth;

    Routine? m_DoShowCoroutine;

    /// <summary>The picture is shown.</summary>
    public bool IsBeginUpate => m_BeginUpdate;

    /// <summary>Shows the event's picture (stopping a load still running).</summary>
    public void LoadImage(EventResultData? data)
    {
        m_DoShowCoroutine?.Stop();
        m_DoShowCoroutine = NetworkManager.Instance.StartRoutine(DoShow(data));
    }

    /// <summary>Stops it.</summary>
    public void SetupEventData() => m_BeginUpdate = false;

    IEnumerator DoShow(EventResultData? data)
    {
        m_BeginUpdate = false;
        Sprite? sprite = null;
        if (data != null) yield return NetworkManager.Instance.DownloadImageAndCreateSprite(data.image ?? "", s => sprite = s);
        if (sprite == null || EventImagesElement == null)
        {
            OnDontShowCarousel?.Invoke();
            yield break;
        }
        m_EventSprite = sprite;
        EventImagesElement.setUpEventImage(sprite, data!.link ?? "");
        Resize();
        m_BeginUpdate = true;
    }

    void Resize()
    {
        if (m_EventSprite == null) return;
        currentWidth = RectTransform.LocalRect.Width;
        var width = Math.Min(currentWidth, MaxPictureWidth);
        var size = m_EventSprite.Size;
        if (size.X <= 0) return;
        var pictureWidth = width - 2 * Inset;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, pictureWidth * size.Y / size.X + 2 * Inset * 0.5f);
        if (EventImagesElement != null)
        {
            var side = (currentWidth - pictureWidth) / 2;
            EventImagesElement.RectTransform.OffsetMin = new System.Numerics.Vector2(side, Inset * 0.25f);
            EventImagesElement.RectTransform.OffsetMax = new System.Numerics.Vector2(-side, -Inset * 0.25f);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_BeginUpdate && RectTransform.LocalRect.Width != currentWidth) Resize();
    }
}
