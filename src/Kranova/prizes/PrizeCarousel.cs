using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Widgets;

namespace Kranova.Prizes;

/// <summary>
/// The top page's banner strip: one page per event picture, stepping to the next page every 4 s, with dots. It waits
/// for every picture before it builds its pages, leaves out the ones that failed, and gives up (raising
/// <see cref="OnDontShowCarousel"/>) when none is left.
/// </summary>
public sealed class PrizeCarousel : Component
{
    /// <summary>One banner: its picture (none when the download failed), its link, and whether the download ended.</summary>
    public sealed class EventAdBanner
    {
        /// <summary>The downloaded picture, or none.</summary>
        public Sprite? EventSprite;

        /// <summary>The link ("" by default).</summary>
        public string EventPath = "";

        /// <summary>The download has ended, with or without a picture.</summary>
        public bool Downloaded;
    }

    /// <summary>The time between automatic steps, in seconds.</summary>
    public const float NEXT_EVENT_SHOW_TIME = 4.0f;

    /// <summary>The room between the view and the page width that shows the neighbours.</summary>
    public const float PageGap = 96;

    /// <summary>The page shown by the last automatic step.</summary>
    public int m_CurrentIndex;

    /// <summary>The banners.</summary>
    public List<EventAdBanner> m_EventData = new();

    /// <summary>Time since the last step or page change.</summary>
    public float m_ShowElapsedTime;

    /// <summary>The banners are built and the carousel runs.</summary>
    public bool m_BeginUpdate;

    /// <summary>The paged view.</summary>
    public PagedScrollView? m_ScrollView;

    /// <summary>The paged view's rectangle.</summary>
    public RectTransform? m_ScrollViewRectTransform;

    /// <summary>The dots (optional).</summary>
    public PrizeCarouselIndicator? m_CarouselIndicator;

    /// <summary>The pictures built.</summary>
    public List<EventImage> EventImagesElement = new();

    /// <summary>Where the pictures are made.</summary>
    public Node? m_Parent;

    /// <summary>Raised when there is no picture to show.</summary>
    public event Action? OnDontShowCarousel;

    /// <summary>The view width last built for.</summary>
    public float rectTransFormWidth;

    /// <summary>The pictures last built.</summary>
    public int eventCount;

    /// <summary>The indicator height last laid out for.</summary>
    public float currentIndicatorHeight;

    /// <summary>How many times the pages were built (for tests and the frame budget).</summary>
    public int BuildCount { get; private set; }

    Routine? m_DoShowCoroutine;
    float _viewHeight = 528;

    /// <summary>The carousel runs.</summary>
    public bool IsBeginUpate => m_BeginUpdate;

    /// <summary>The template of a picture.</summary>
    public static string TemplatePath => ElementPool<EventImage>.TemplatePath("EventImage");

    /// <inheritdoc />
    protected override void Awake()
    {
        if (m_ScrollView != null) m_ScrollView.PageChanged += OnSwiped;
        if (m_CarouselIndicator != null) m_CarouselIndicator.OnClickElement = OnClickDot;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_BeginUpdate) ShowAdBanner(false);
    }

    void OnSwiped(int page)
    {
        m_ShowElapsedTime = 0;
        m_CurrentIndex = page;
        m_CarouselIndicator?.SelectElement(page);
    }

    void OnClickDot(int page)
    {
        if (SceneManager.Instance.IsTransition) return;
        m_ScrollView?.MoveToPage(page);
        m_CurrentIndex = page;
        m_ShowElapsedTime = 0;
    }

    /// <summary>Stops the carousel and starts one picture download per event, in order.</summary>
    public void SetupEventData(List<EventResultData> events)
    {
        m_BeginUpdate = false;
        m_EventData = new List<EventAdBanner>();
        var network = NetworkManager.Instance;
        foreach (var e in events)
        {
            var banner = new EventAdBanner { EventPath = e.link ?? "" };
            m_EventData.Add(banner);
            network.StartRoutine(network.DownloadImageAndCreateSprite(e.image ?? "", s =>
            {
                banner.EventSprite = s;
                banner.Downloaded = true;
            }));
        }
    }

    /// <summary>Only stops the carousel.</summary>
    public void SetupEventData() => m_BeginUpdate = false;

    /// <summary>Builds the pages again (with a new event list when <paramref name="loadFlag"/>).</summary>
    public void ShowAdBanner(bool loadFlag)
    {
        m_DoShowCoroutine?.Stop();
        var network = NetworkManager.Instance;
        m_DoShowCoroutine = network.StartRoutine(DoShow(loadFlag));
    }

    /// <summary>The paged view's height (kept without one) and the carousel's: that plus 30 and the dots' height.</summary>
    public void UpdateLayout(float? height = null)
    {
        if (height is { } h) _viewHeight = h;
        m_ScrollViewRectTransform?.SetSizeWithCurrentAnchors(Axis.Vertical, _viewHeight);
        currentIndicatorHeight = m_CarouselIndicator?.RectTransform.LocalRect.Height ?? 0;
        var total = m_CarouselIndicator != null && _viewHeight > 0 ? _viewHeight + 30 + currentIndicatorHeight : _viewHeight;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, total);
    }

    IEnumerator DoShow(bool loadFlag)
    {
        if (m_EventData.Count == 0)
        {
            OnDontShowCarousel?.Invoke();
            yield break;
        }
        while (m_EventData.Any(b => !b.Downloaded)) yield return null;
        var banners = m_EventData.Where(b => b.EventSprite != null).ToList();
        if (banners.Count == 0)
        {
            OnDontShowCarousel?.Invoke();
            yield break;
        }
        if (loadFlag && EventImagesElement.Count > 0)
        {
            foreach (var old in EventImagesElement)
            {
                if (old.IsDestroyed) continue;
                var sprite = old.m_EventImage?.Sprite;
                old.DestroyEventImage();
                if (sprite != null && !banners.Any(b => b.EventSprite == sprite)) sprite.Texture.Dispose();
                old.Node.Destroy();
            }
            Resources.UnloadUnused();
        }
        EventImagesElement = new List<EventImage>();
        if (m_Parent != null)
            foreach (var child in m_Parent.Children.ToList()) child.Destroy();
        foreach (var banner in banners)
        {
            var node = Resources.Instantiate(TemplatePath, m_Parent);
            var image = node?.GetComponent<EventImage>();
            if (image == null)
            {
                node?.Destroy();
                continue;
            }
            image.setUpEventImage(banner.EventSprite, banner.EventPath);
            EventImagesElement.Add(image);
        }
        BuildCount++;
        var view = m_ScrollView;
        var width = m_ScrollViewRectTransform?.LocalRect.Width ?? 0;
        if (view != null)
        {
            view.LastPageIndex = banners.Count - 1;
            view.PageWidth = Math.Max(1, width - PageGap);
        }
        if (banners.Count != eventCount)
        {
            view?.MoveToPage(0, false);
            m_CurrentIndex = 0;
            m_CarouselIndicator?.SelectElement(0);
        }
        eventCount = banners.Count;
        rectTransFormWidth = width;
        view?.Relayout(false);
        if (m_CarouselIndicator != null)
        {
            yield return m_CarouselIndicator.DoUpdateIndicator(banners.Count);
            m_CarouselIndicator.SelectElement(view?.CurrentPage ?? 0);
        }
        m_BeginUpdate = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!m_BeginUpdate) return;
        if (m_CarouselIndicator != null && m_CarouselIndicator.RectTransform.LocalRect.Height != currentIndicatorHeight) UpdateLayout();
        var width = m_ScrollViewRectTransform?.LocalRect.Width ?? 0;
        if (width != rectTransFormWidth)
        {
            rectTransFormWidth = width;
            ShowAdBanner(false);
            return;
        }
        m_ShowElapsedTime += Time.DeltaTime;
        if (m_ShowElapsedTime < NEXT_EVENT_SHOW_TIME) return;
        m_ShowElapsedTime = 0;
        var next = eventCount > 0 ? ((m_ScrollView?.CurrentPage ?? m_CurrentIndex) + 1) % eventCount : 0;
        m_CurrentIndex = next;
        m_ScrollView?.MoveToPage(next);
        m_CarouselIndicator?.SelectElement(next);
    }
}
