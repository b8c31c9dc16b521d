using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;
using Environment = Kranova.App.Environment;

namespace Kranova.Prizes;

/// <summary>
/// The grid of event tags ("features") from "/prizes/eventTag": one pooled element per tag, every row alive. A tap
/// asks for the prize list of that event through <see cref="OnSearchAction"/>, unless the list moved within 0.01 s.
/// A missing or refused reply gives an empty grid that still reports itself initialised.
/// </summary>
public sealed class FeatureList : ElementGridList<FeatureElement>
{
    /// <summary>How long after a movement taps are ignored, in seconds.</summary>
    public const float SCROLL_GUARD_SECONDS = 0.01f;

    /// <summary>The grid of the content.</summary>
    public LoadReducedScrollLayout? m_ContentLayout;

    /// <summary>The tags shown.</summary>
    public List<EventTagResultData>? m_FeatureList;

    /// <summary>The element pool, made with the first list.</summary>
    public ElementPool<FeatureElement>? m_ElementPool;

    /// <summary>The list moved within the last 0.01 s.</summary>
    public bool IsScroll;

    /// <summary>Set by the scene: show the prize list this search data describes.</summary>
    public Action<PrizeSearchData>? OnSearchAction;

    /// <inheritdoc />
    protected override float ScrollGuard => SCROLL_GUARD_SECONDS;

    /// <inheritdoc />
    protected override bool Scrolled { set => IsScroll = value; }

    /// <inheritdoc />
    protected override ElementPool<FeatureElement>? Pool => m_ElementPool;

    /// <inheritdoc />
    protected override LoadReducedScrollLayout? GridLayout => m_ContentLayout;

    /// <inheritdoc />
    protected override ElementPool<FeatureElement> CreatePool(Node? parent, int count) => m_ElementPool = new ElementPool<FeatureElement>(parent, count);

    /// <summary>Clears <see cref="ElementGridList{TElement}.IsInitialize"/> and loads the event tags, on the scene manager.</summary>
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
        yield return PreparePool(m_ContentLayout, tags.Count);
        HideChildren();
        ScrollToTop();
        FeatureElement.InitializeElementCount();
        var elements = m_ElementPool!.GetElements(tags.Count);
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
        yield return LayOut(m_ContentLayout, elements, tags.Count);
        yield return null;
        m_CurrentViewPortHeight = ViewportHeight;
        IsInitialize = true;
    }

    /// <inheritdoc />
    protected override void OnViewportResized()
    {
        if (Environment.Instance.GetIsDebugBuild()) EngineLog.Info("setting layout featurelist");
    }
}
