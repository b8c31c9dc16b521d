using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// One event tag ("feature") of a grid: its picture and its name. Loads as a prize element does (texts at once, the
/// picture in a limited picture phase while active); a missing picture shows the default picture, which is never
/// destroyed, and is fetched again on the next activation.
/// </summary>
public sealed class FeatureElement : NumberedLoadElement<FeatureElement, EventTagResultData>
{
    /// <summary>The feature's name.</summary>
    public Text? m_FeatureName;

    /// <summary>The feature's picture.</summary>
    public RawImage? m_FeatureRawImage;

    /// <summary>Shown when the picture is missing.</summary>
    public Sprite? m_DefaultSprite;

    /// <summary>The tag shown.</summary>
    public EventTagResultData? m_FeatureData;

    /// <summary>The picture shows a downloaded texture rather than the default picture.</summary>
    public bool existImage;

    /// <inheritdoc />
    protected override EventTagResultData? ShownData => m_FeatureData;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        ShowDefaultPicture();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        ShowDefaultPicture();
    }

    /// <summary>Shows or hides the back panel and the button.</summary>
    public void ElementsSetActive(bool active)
    {
        m_BackPanel?.SetActive(active);
        m_Button?.Node.SetActive(active);
    }

    /// <inheritdoc />
    protected override void FillData(EventTagResultData data)
    {
        if (m_FeatureData != null && m_FeatureData.image != data.image) ShowDefaultPicture();
        m_FeatureData = data;
        if (m_FeatureName != null) m_FeatureName.Value = data.name;
    }

    /// <inheritdoc />
    protected override string PictureAddress(EventTagResultData data) => data.image;

    // A downloaded picture replaces the one shown; none brings the default picture back. Only downloads are destroyed.
    /// <inheritdoc />
    protected override void SetPicture(Texture? picture, string url)
    {
        if (picture == null || m_FeatureRawImage == null)
        {
            picture?.Dispose();
            ShowDefaultPicture();
            isLoadImage = false;
            return;
        }
        var old = m_FeatureRawImage.Texture;
        var wasDownloaded = existImage;
        m_FeatureRawImage.Texture = picture;
        m_FeatureRawImage.UvRect = new Rect(0, 0, 1, 1);
        if (wasDownloaded && old != picture) old?.Dispose();
        existImage = true;
        isLoadImage = true;
    }

    void ShowDefaultPicture()
    {
        if (m_FeatureRawImage == null) return;
        var old = m_FeatureRawImage.Texture;
        var wasDownloaded = existImage;
        m_FeatureRawImage.Texture = m_DefaultSprite?.Texture;
        m_FeatureRawImage.UvRect = m_DefaultSprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (wasDownloaded && old != m_FeatureRawImage.Texture) old?.Dispose();
        existImage = false;
    }
}
