using System.Collections;
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// One prize large: its picture, its name and, for prizes played with points, the server's description. The
/// picture downloads on the dialog manager; a show waits for it.
/// </summary>
public sealed class PrizeDialog : DialogBase
{
    /// <summary>The picture.</summary>
    public Image? m_PrizeImage;

    /// <summary>The name and the description.</summary>
    public Text? m_PrizeNameText, m_PrizeInfoText;

    /// <summary>The description group, hidden without a description.</summary>
    public Node? m_PrizeInfo;

    /// <summary>The close button.</summary>
    public Button? m_CloseButton;

    /// <summary>The picture's aspect fitter.</summary>
    public AspectRatioFitter? m_AspectRatioFitter;

    /// <summary>The dialog's size fitter.</summary>
    public ContentSizeFitter? m_DialogFitter;

    /// <summary>The layout group around the picture.</summary>
    public HorizontalOrVerticalLayoutGroup? m_PrizeImageLayout;

    /// <summary>The dialog's rectangle, laid out per orientation.</summary>
    public RectTransform? m_DialogRect;

    int _load;

    /// <summary>True once the last picture download has ended, with or without a picture.</summary>
    public bool m_ImageDownloaded { get; private set; } = true;

    /// <summary>The downloaded picture's texture, or none.</summary>
    public Texture? PrizeTexture { get; private set; }

    /// <summary>How many description requests were sent (a ticket-only prize sends none).</summary>
    public int InfoRequests { get; private set; }

    /// <summary>The layout applied last: true for landscape.</summary>
    public bool IsLandscapeLayout { get; private set; }

    /// <inheritdoc />
    protected override Selectable? DefaultButton => m_CloseButton;

    /// <inheritdoc />
    protected override void Awake() => m_CloseButton?.OnClick.AddListener(() => CloseDialog(false));

    /// <summary>Clears the picture, sets the name and starts the picture download; a later item's load wins.</summary>
    public void SetItem(PrizesResultData prize)
    {
        if (m_PrizeImage != null) m_PrizeImage.Sprite = null;
        PrizeTexture = null;
        if (m_PrizeNameText != null) m_PrizeNameText.Value = prize.prize_name ?? "";
        var load = ++_load;
        DialogManager.Instance.StartRoutine(DoDownloadImage(prize.prize_image_path ?? "", load));
    }

    IEnumerator DoDownloadImage(string path, int load)
    {
        m_ImageDownloaded = false;
        Sprite? sprite = null;
        if (!string.IsNullOrEmpty(path))
            yield return NetworkManager.Instance.DownloadImageAndCreateSprite(path, s => sprite = s);
        // A download of an earlier item that ends late is dropped.
        if (load != _load || IsDestroyed) yield break;
        if (m_PrizeImage != null) m_PrizeImage.Sprite = sprite;
        if (sprite != null)
        {
            PrizeTexture = sprite.Texture;
            if (m_AspectRatioFitter != null && sprite.Texture.Height > 0) m_AspectRatioFitter.AspectRatio = sprite.Texture.Width / (float)sprite.Texture.Height;
        }
        m_ImageDownloaded = true;
    }

    /// <summary>Fetches and shows the description for prizes played with points; else hides it.</summary>
    public void SetPrizeInfo(PrizesResultData prize)
    {
        if (prize.prize_play_point == 0)
        {
            HideInfo();
            return;
        }
        DialogManager.Instance.StartRoutine(DoPrizeInfo(prize.prize_id, _load));
    }

    IEnumerator DoPrizeInfo(int prizeId, int load)
    {
        InfoRequests++;
        var network = NetworkManager.Instance;
        GetPrizeDialogInfoResult? reply = null;
        yield return network.Get<GetPrizeDialogInfoResult>(NetworkManager.ApiTypes.PRIZES_DIALOG_INFO,
            network.GetUrlWithFields(NetworkManager.ApiTypes.PRIZES_DIALOG_INFO, prizeId), r => reply = r, null, network.GetUserAuthHeader(),
            hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        if (load != _load || IsDestroyed) yield break;
        if (reply is { result: true } && !string.IsNullOrEmpty(reply.prizeInfo))
        {
            if (m_PrizeInfoText != null) m_PrizeInfoText.Value = reply.prizeInfo;
            m_PrizeInfo?.SetActive(true);
        }
        else
        {
            HideInfo();
        }
        if (m_DialogRect != null) LayoutSystem.Rebuild(m_DialogRect.Node);
    }

    void HideInfo()
    {
        if (m_PrizeInfoText != null) m_PrizeInfoText.Value = "";
        m_PrizeInfo?.SetActive(false);
    }

    /// <inheritdoc />
    public override void ShowDialog(bool isForceShow, Action<bool>? onDialogClosed) =>
        DialogManager.Instance.StartRoutine(DoShowDialog(isForceShow, onDialogClosed));

    IEnumerator DoShowDialog(bool isForceShow, Action<bool>? onDialogClosed)
    {
        while (!m_ImageDownloaded) yield return null;
        if (IsDestroyed) yield break;
        OnOrientationChanged(Screen.Width >= Screen.Height);
        base.ShowDialog(isForceShow, onDialogClosed);
    }

    /// <summary>Portrait: full width, the picture's width rules; landscape: full height, its height rules.</summary>
    public override void OnOrientationChanged(bool isLandscape)
    {
        IsLandscapeLayout = isLandscape;
        if (m_DialogRect == null) return;
        if (isLandscape)
        {
            m_DialogRect.AnchorMin = new Vector2(0.5f, 0);
            m_DialogRect.AnchorMax = new Vector2(0.5f, 1);
            m_DialogRect.SizeDelta = new Vector2(m_DialogRect.SizeDelta.X, 0);
            m_DialogRect.OffsetMin = new Vector2(m_DialogRect.OffsetMin.X, 60);
            m_DialogRect.OffsetMax = new Vector2(m_DialogRect.OffsetMax.X, -60);
        }
        else
        {
            m_DialogRect.AnchorMin = new Vector2(0, 0.5f);
            m_DialogRect.AnchorMax = new Vector2(1, 0.5f);
            m_DialogRect.OffsetMin = new Vector2(60, m_DialogRect.OffsetMin.Y);
            m_DialogRect.OffsetMax = new Vector2(-60, m_DialogRect.OffsetMax.Y);
        }
        if (m_DialogFitter != null)
        {
            m_DialogFitter.HorizontalFit = isLandscape ? FitMode.MinSize : FitMode.Unconstrained;
            m_DialogFitter.VerticalFit = isLandscape ? FitMode.Unconstrained : FitMode.PreferredSize;
        }
        if (m_AspectRatioFitter != null)
            m_AspectRatioFitter.AspectMode = isLandscape ? AspectMode.HeightControlsWidth : AspectMode.WidthControlsHeight;
        if (m_PrizeImageLayout != null)
        {
            m_PrizeImageLayout.ChildControlWidth = !isLandscape;
            m_PrizeImageLayout.ChildControlHeight = isLandscape;
        }
        LayoutSystem.Rebuild(m_DialogRect.Node);
    }
}
