using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;
using Kranova.Startup;
using Environment = Kranova.App.Environment;

namespace Kranova.Prizes;

/// <summary>
/// The grid of event tags ("features") from "/prizes/eventTag": one pooled element per tag, every row alive. A tap
/// asks for the prize list of that event through <see cref="OnSearchAction"/>, unless the list moved within 0.01 s.
/// A missing or refused reply gives an empty grid that still reports itself initialised.
/// </summary>
public sealed class FeatureList : Component
{
    /// <summary>How long after a movement taps are ignored, in seconds.</summary>
    public const float SCROLL_GUARD_SECONDS = 0.01f;

    /// <summary>The scroll content.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The grid of the content.</summary>
    public LoadReducedScrollLayout? m_ContentLayout;

    /// <summary>The event carousel, kept at the top of the content.</summary>
    public RectTransform? m_CarouselRectTransform;

    /// <summary>The viewport.</summary>
    public RectTransform? m_ViewportRectTransform;

    /// <summary>The tags shown.</summary>
    public List<EventTagResultData>? m_FeatureList;

    /// <summary>The element pool, made with the first list.</summary>
    public ElementPool<FeatureElement>? m_ElementPool;

    /// <summary>The scroll view.</summary>
    public ScrollRectFaster? _scrollRect;

    /// <summary>The viewport height last laid out for.</summary>
    public float m_CurrentViewPortHeight;

    /// <summary>The list moved within the last 0.01 s.</summary>
    public bool IsScroll;

    /// <summary>Remaining time of <see cref="IsScroll"/>.</summary>
    public float activeTime;

    /// <summary>Set by the scene: show the prize list this search data describes.</summary>
    public Action<PrizeSearchData>? OnSearchAction;

    /// <summary>The list is built (an empty one too).</summary>
    public bool IsInitialize { get; private set; }

    ScrollRectFaster? ScrollView => _scrollRect ??= Node.GetComponentInChildren<ScrollRectFaster>(includeInactive: true)
        ?? Node.GetComponentInParent<ScrollRectFaster>();

    ScrollRectFaster? _listening;

    /// <inheritdoc />
    protected override void OnEnable() => Listen();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = null;
    }

    // The scroll view may be set after the list was enabled: follow the one in use.
    void Listen()
    {
        var view = ScrollView;
        if (_listening == view) return;
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = view;
        _listening?.OnValueChanged.AddListener(OnScrolled);
    }

    void OnScrolled(System.Numerics.Vector2 _)
    {
        IsScroll = true;
        activeTime = SCROLL_GUARD_SECONDS;
    }

    /// <summary>Clears <see cref="IsInitialize"/> and loads the event tags, on the scene manager.</summary>
    public void Initialize()
    {
        IsInitialize = false;
        SceneManager.Instance.StartRoutine(DoLoad());
    }

    IEnumerator DoLoad()
    {
        var network = NetworkManager.Instance;
        EventTagResult? reply = null;
        var url = network.GetUrl(NetworkManager.ApiTypes.PRIZES_EVENT, true);
        yield return network.Get<EventTagResult>(NetworkManager.ApiTypes.PRIZES_EVENT, url, r => reply = r,
            requestHeader: network.GetUserAuthHeader(), hideIndicator: false);
        if (reply is { result: true, data: { } tags })
        {
            yield return DoInitializeList(tags);
            yield break;
        }
        m_ContentLayout?.RemoveAllElements();
        IsInitialize = true;
    }

    /// <summary>Builds the grid for these tags, on the scene manager.</summary>
    public void InitializeList(List<EventTagResultData> tags) => SceneManager.Instance.StartRoutine(DoInitializeList(tags ?? new()));

    IEnumerator DoInitializeList(List<EventTagResultData> tags)
    {
        IsInitialize = false;
        m_FeatureList = tags;
        yield return null;
        if (m_ContentLayout == null)
        {
            IsInitialize = true;
            yield break;
        }
        if (m_ElementPool == null)
        {
            m_ElementPool = new ElementPool<FeatureElement>(m_ContentLayout.GetElementsPool(), tags.Count);
            while (!m_ElementPool.IsInitList) yield return null;
        }
        if (m_ElementPool.Size < tags.Count) m_ElementPool.ResizePool(tags.Count);
        HideChildren();
        if (m_ContentRect != null && m_ContentRect.AnchoredPosition.Y > 0 && ScrollView != null) ScrollView.VerticalNormalizedPosition = 1;
        FeatureElement.InitializeElementCount();
        var elements = m_ElementPool.GetElements(tags.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            var tag = tags[i];
            elements[i].m_FeatureData = tag;
            elements[i].OnClickAction = () =>
            {
                if (IsScroll) return;
                OnSearchAction?.Invoke(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Event, Caption = tag.name, Id = tag.id });
            };
        }
        var useCoroutine = SceneManager.Instance.CurrentScene?.Name == nameof(SceneSplash);
        m_ContentLayout.InitializeElementsList(elements.Cast<LoadReducedScrollElement>().ToList(), tags.Count, useCoroutine);
        while (!m_ContentLayout.IsInitialize) yield return null;
        yield return null;
        m_CurrentViewPortHeight = ViewportHeight;
        IsInitialize = true;
    }

    float ViewportHeight => m_ViewportRectTransform?.LocalRect.Height ?? 0;

    /// <summary>Clears <see cref="IsInitialize"/>, deactivates every pooled element and forgets that it was loaded.</summary>
    public void HideChildren()
    {
        IsInitialize = false;
        if (m_ElementPool == null) return;
        foreach (var element in m_ElementPool.Elements)
        {
            if (element.IsDestroyed) continue;
            element.Node.SetActive(false);
            element.isLoadData = false;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Listen();
        if (m_CarouselRectTransform != null && m_ContentRect != null)
        {
            var y = m_ContentRect.AnchoredPosition.Y;
            m_CarouselRectTransform.AnchoredPosition = m_CarouselRectTransform.AnchoredPosition with { Y = y > 0 ? y : 0 };
        }
        activeTime -= Time.DeltaTime;
        if (activeTime <= 0) IsScroll = false;
        if (IsInitialize && m_ContentLayout != null && m_ElementPool != null && ViewportHeight != m_CurrentViewPortHeight)
        {
            if (Environment.Instance.GetIsDebugBuild()) EngineLog.Info("setting layout featurelist");
            m_ContentLayout.SettingContentSize();
            m_ContentLayout.ResetElements(LoadReducedScrollLayout.DEFAULT_ELEMENT_COUNT);
            m_CurrentViewPortHeight = ViewportHeight;
        }
    }
}
