/*
 * Builds the scrolling top page over several frames and keeps its vertical layout up to date.
 * Initialize starts DoInitialize on the scene manager, which waits for the prize section and then
 * takes one of two paths: the search section when there are prizes, or a downloaded announcement
 * picture when there are none. Both paths end in UpdateLayout, which stacks the visible parts and
 * records the viewport and carousel heights it used. Update compares those heights each frame and
 * lays out again when either changes. The tap handlers wired in Start share IsScroll with the
 * scroll listener and Update, so taps are dropped while the page moves.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;

namespace Kranova.Prizes;

/// <summary>
/// The top page: the banner carousel, the recommended prizes and the search section, one under the other in a scroll
/// view; with no recommended prize, the picture the server announces instead.
/// </summary>
public sealed class PrizeListTop : Component
{
    /// <summary>The page's scroll content.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The carousel at the top of the content.</summary>
    public RectTransform? m_CarouselRectTransform;

    /// <summary>The scroll viewport.</summary>
    public RectTransform? m_ViewportRectTransform;

    /// <summary>The sections.</summary>
    public TopPrizeContent? m_TopPrizeContent;

    /// <summary>The feature section (wired, not started).</summary>
    public TopFeatureContent? m_TopFeatureContent;

    /// <summary>The search section.</summary>
    public TopSearchContent? m_TopSearchContent;

    /// <summary>The owning scene.</summary>
    public ScenePrizeList? m_ScenePrizeList;

    /// <summary>The picture shown when there is no recommended prize.</summary>
    public RawImage? m_MaintenanceAnnounceImage;

    /// <summary>Show a list; set by the scene.</summary>
    public Action<PrizeSearchData>? OnSearchAction;

    /// <summary>The gap between sections.</summary>
    public float contentSpace = 50;

    /// <summary>The page shows the empty-list picture instead of the sections.</summary>
    public bool m_IsMaintenance;

    /// <summary>The page's scroll view.</summary>
    public ScrollRectFaster? _scrollRect;

    /// <summary>Heights last laid out for.</summary>
    public float m_CurrentViewPortHeight, m_CurrentCarouselHeight;

    /// <summary>The page has scrolled within the last 0.01 s.</summary>
    public bool IsScroll;

    /// <summary>Remaining time of <see cref="IsScroll"/>.</summary>
    public float activeTime;

    /// <summary>The empty-list picture is shown.</summary>
    public bool m_isShowMaintenanceImage;

    /// <summary>The page is built.</summary>
    public bool IsInitialize { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        // The handlers read IsScroll when the tap arrives, not when they are wired, so each tap is
        // judged by the page's movement at that moment.
        if (m_TopPrizeContent != null)
        {
            m_TopPrizeContent.OnClickAllShow = () =>
            {
                if (!IsScroll) m_ScenePrizeList?.LoadAllPrizes();
            };
            m_TopPrizeContent.OnClickElement = prize =>
            {
                if (!IsScroll) BoothOpening.OpenBooth(prize);
            };
        }
        if (m_TopFeatureContent != null)
        {
            m_TopFeatureContent.OnClickAllShow = () =>
            {
                if (!IsScroll) m_ScenePrizeList?.LoadFeatureList();
            };
            m_TopFeatureContent.OnSearchAction = data =>
            {
                if (!IsScroll) OnSearchAction?.Invoke(data);
            };
        }
        if (m_TopSearchContent != null)
        {
            m_TopSearchContent.OnClickTagButton = data =>
            {
                if (!IsScroll) OnSearchAction?.Invoke(data);
            };
            m_TopSearchContent.OnClickAllShow = () =>
            {
                if (!IsScroll) m_ScenePrizeList?.ShowSearchPanel();
            };
        }
        _scrollRect?.OnValueChanged.AddListener(_ =>
        {
            IsScroll = true;
            // Every movement restarts the countdown. At 60 frames a second a frame lasts about
            // 0.017 s, longer than 0.01 s, so the next Update already ends the guard unless the
            // page moves again.
            activeTime = 0.01f;
        });
    }

    /// <summary>Builds the page, on the scene manager.</summary>
    public void Initialize()
    {
        // Cleared before the routine is started, so Update stops laying out for size changes while
        // the page is rebuilt.
        IsInitialize = false;
        SceneManager.Instance.StartRoutine(DoInitialize());
    }

    /// <summary>
    /// Each section is polled once a frame until it reports IsInitialize; the page's own
    /// IsInitialize turns true only after the chosen path has been laid out.
    /// </summary>
    IEnumerator DoInitialize()
    {
        IsInitialize = false;
        if (m_TopPrizeContent != null)
        {
            m_TopPrizeContent.InitializeContents();
            while (!m_TopPrizeContent.IsInitialize) yield return null;
        }
        // CreateItemCount is read only after the wait above, when the section has finished
        // building. A missing prize section fails the pattern too and takes the announcement path.
        if (m_TopPrizeContent is { CreateItemCount: > 0 })
        {
            m_MaintenanceAnnounceImage?.Node.SetActive(false);
            // Must be cleared before UpdateLayout, which chooses between picture and sections by
            // this flag; a rebuild after an empty page would otherwise still be laid out for the
            // picture.
            m_isShowMaintenanceImage = false;
            m_IsMaintenance = false;
            if (m_TopSearchContent != null)
            {
                m_TopSearchContent.InitializeContents();
                while (!m_TopSearchContent.IsInitialize) yield return null;
            }
            UpdateLayout();
        }
        else
        {
            m_TopPrizeContent?.SetShowContent(false);
            m_TopFeatureContent?.SetShowContent(false);
            m_TopSearchContent?.SetShowContent(false);
            m_IsMaintenance = true;
            // Waits for the request, the download and the layout that follows, so the page does
            // not count as built before the picture is settled.
            yield return DoGetNotPrizeImage();
        }
        // A positive Y means the content is scrolled down. A rebuilt page returns to its top,
        // while an offset of zero or less is left alone.
        if (m_ContentRect != null && m_ContentRect.AnchoredPosition.Y > 0)
            m_ContentRect.AnchoredPosition = m_ContentRect.AnchoredPosition with { Y = 0 };
        IsInitialize = true;
    }

    /// <summary>
    /// The error callback does nothing, so a failed request leaves the reply null, no download
    /// starts, and the routine ends with the picture hidden but the layout still done.
    /// </summary>
    IEnumerator DoGetNotPrizeImage()
    {
        var network = NetworkManager.Instance;
        NotPrizeResult? reply = null;
        yield return network.Get<NotPrizeResult>(NetworkManager.ApiTypes.NOT_PRIZE, network.GetUrl(NetworkManager.ApiTypes.NOT_PRIZE, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        Texture? texture = null;
        if (reply is { result: true }) yield return network.DownloadImage(reply.data ?? "", t => texture = t);
        if (texture != null && m_MaintenanceAnnounceImage != null)
        {
            m_MaintenanceAnnounceImage.Texture = texture;
            var width = m_MaintenanceAnnounceImage.RectTransform.LocalRect.Width;
            // Keeps the picture's proportions at its present width: 1080 wide with a 540 x 300
            // texture gives a height of 600. Math.Max avoids a division by zero for a texture
            // without width.
            m_MaintenanceAnnounceImage.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, width * texture.Height / Math.Max(1, texture.Width));
            m_MaintenanceAnnounceImage.Node.SetActive(true);
            m_isShowMaintenanceImage = true;
        }
        else
        {
            m_MaintenanceAnnounceImage?.Node.SetActive(false);
            m_isShowMaintenanceImage = false;
        }
        // Comes after the resize because UpdateLayout reads the picture's height to size the
        // content.
        UpdateLayout();
    }

    /// <summary>
    /// A hidden carousel counts as 0, so showing or hiding it changes this value and makes Update
    /// lay the page out again.
    /// </summary>
    float CarouselHeight => m_CarouselRectTransform != null && m_CarouselRectTransform.Node.ActiveInHierarchy ? m_CarouselRectTransform.LocalRect.Height : 0;

    /// <summary>Places the sections under the carousel and sizes the content.</summary>
    public void UpdateLayout()
    {
        var top = CarouselHeight;
        // Both heights are stored before the early return below, so a page without a content rect
        // does not repeat the layout every frame.
        m_CurrentCarouselHeight = top;
        m_CurrentViewPortHeight = m_ViewportRectTransform?.LocalRect.Height ?? 0;
        if (m_ContentRect == null) return;
        float height;
        if (m_isShowMaintenanceImage && m_MaintenanceAnnounceImage != null)
        {
            var r = m_MaintenanceAnnounceImage.RectTransform;
            // Y is negative downwards. With a carousel of 300, a gap of 50 and a picture of 600,
            // the picture sits at -350 and the content is 950 high.
            r.AnchoredPosition = r.AnchoredPosition with { Y = -(top + contentSpace) };
            height = top + contentSpace + r.LocalRect.Height;
        }
        else
        {
            var prizeHeight = 0f;
            if (m_TopPrizeContent != null && m_TopPrizeContent.Node.ActiveSelf)
            {
                // The section lays itself out first, because its height, read below, moves the
                // search section down.
                m_TopPrizeContent.UpdateLayout();
                var r = m_TopPrizeContent.RectTransform;
                r.AnchoredPosition = r.AnchoredPosition with { Y = -top };
                prizeHeight = r.LocalRect.Height;
            }
            var searchHeight = 0f;
            if (m_TopSearchContent != null && m_TopSearchContent.Node.ActiveSelf)
            {
                m_TopSearchContent.UpdateLayout();
                var r = m_TopSearchContent.RectTransform;
                r.AnchoredPosition = r.AnchoredPosition with { Y = -(top + prizeHeight + contentSpace) };
                searchHeight = r.LocalRect.Height;
            }
            // For a carousel of 300, prizes of 800, a gap of 50 and a search section of 400,
            // search starts at -1150 and the content is 1550 high. An inactive section adds 0, but
            // the gap is always counted.
            height = top + prizeHeight + contentSpace + searchHeight;
        }
        m_ContentRect.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_CarouselRectTransform != null && m_ContentRect != null)
        {
            var y = m_ContentRect.AnchoredPosition.Y;
            // The carousel takes over the content's upward offset but stays at 0 when the content
            // is pulled below its top: 120 gives 120, -30 gives 0.
            m_CarouselRectTransform.AnchoredPosition = m_CarouselRectTransform.AnchoredPosition with { Y = y > 0 ? y : 0 };
        }
        // Runs before the IsInitialize check, so the tap guard also expires while the page is
        // being built. The value may keep falling below zero, since the scroll listener sets it
        // afresh.
        activeTime -= Time.DeltaTime;
        if (activeTime <= 0) IsScroll = false;
        if (!IsInitialize) return;
        var view = m_ViewportRectTransform?.LocalRect.Height ?? 0;
        if (view != m_CurrentViewPortHeight || CarouselHeight != m_CurrentCarouselHeight) UpdateLayout();
    }
}
