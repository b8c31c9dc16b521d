/*
 * Fills two sections of the top page, prizes and event tags, each from its own request to the
 * server. The base class runs InitializeContentsBody as a routine on the scene manager and shows
 * the section once it ends, so a failed reply only empties the grid and the section still appears.
 * On success a section grows its element pool to the number of records, binds one record to each
 * element, hands the elements to the grid and waits for the grid's IsInitialize before it updates
 * its height. The pool outlives a load, so a later load rebinds the same elements.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;
using Kranova.Startup;

namespace Kranova.Prizes;

/// <summary>The top page's recommended prizes from "/prizes/topPrizeList", every row alive, with a show-all button.</summary>
public sealed class TopPrizeContent : TopContent
{
    /// <summary>The grid of the section.</summary>
    public LoadReducedScrollLayout? m_ContentLayout;

    /// <summary>The prizes shown.</summary>
    public List<PrizesResultData> m_PrizeList = new();

    /// <summary>A prize was tapped.</summary>
    public Action<PrizesResultData>? OnClickElement;

    /// <summary>Prizes shown (0 when the list is empty).</summary>
    public int CreateItemCount;

    /// <summary>The element pool.</summary>
    public PrizeElementPool? m_ElementPool;

    /// <inheritdoc />
    protected override IEnumerator InitializeContentsBody()
    {
        var network = NetworkManager.Instance;
        PrizesResult? reply = null;
        // The error callback does nothing: reply stays null unless the success callback runs, and
        // the check below treats that like a false result or missing data.
        yield return network.Get<PrizesResult>(NetworkManager.ApiTypes.TOP_PRIZES, network.GetUrl(NetworkManager.ApiTypes.TOP_PRIZES, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        if (reply is { result: true, data: { } prizes })
        {
            yield return DoInitializeList(prizes);
            yield break;
        }
        m_ContentLayout?.RemoveAllElements();
        CreateItemCount = 0;
    }

    IEnumerator DoInitializeList(List<PrizesResultData> prizes)
    {
        IsInitialize = false;
        m_PrizeList = prizes;
        yield return null;
        if (m_ContentLayout == null) yield break;
        if (m_ElementPool == null)
        {
            m_ElementPool = new PrizeElementPool(m_ContentLayout.GetElementsPool(), prizes.Count);
            while (!m_ElementPool.IsInitList) yield return null;
        }
        // The pool only grows: after a first load of 12, a reply of 8 leaves it at 12 and a reply
        // of 20 resizes it to 20.
        if (m_ElementPool.Size < prizes.Count) m_ElementPool.ResizePool(prizes.Count);
        CreateItemCount = prizes.Count;
        // Covers the whole pool, not just the elements about to be bound, so with 12 pooled and 8
        // prizes the surplus from an earlier load is switched off too.
        foreach (var e in m_ElementPool.Elements)
        {
            e.Node.SetActive(false);
            e.isLoadData = false;
        }
        PrizeElement.InitializeElementCount();
        var elements = m_ElementPool.GetElements(prizes.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            // A local per pass gives each tap handler its own prize; a handler reading prizes[i]
            // would see the final i, one past the end.
            var prize = prizes[i];
            elements[i].m_PrizeData = prize;
            elements[i].OnClickAction = () => OnClickElement?.Invoke(prize);
        }
        // True only while the splash scene is current; with no current scene it is false.
        var useCoroutine = SceneManager.Instance.CurrentScene?.Name == nameof(SceneSplash);
        m_ContentLayout.InitializeElementsList(elements.Cast<LoadReducedScrollElement>().ToList(), prizes.Count, useCoroutine);
        while (!m_ContentLayout.IsInitialize) yield return null;
        yield return null;
        // Needed because the base Update reacts only to a changed width, while new rows change the
        // height.
        UpdateLayout();
    }

    /// <inheritdoc />
    public override void UpdateLayout()
    {
        var button = m_ShowAllButton != null && m_ShowAllButton.Node.ActiveSelf ? m_ShowAllButton.RectTransform.LocalRect.Height : 0;
        // Moves the content below the button: with a button of 80, content of 600 and space of 50,
        // it sits at Y -80 in a section 730 high.
        if (m_ContentRect != null) m_ContentRect.AnchoredPosition = m_ContentRect.AnchoredPosition with { Y = -button };
        base.UpdateLayout();
    }
}

/// <summary>The top page's row of event tags from "/prizes/topEventTag" (wired; the page does not start it).</summary>
public sealed class TopFeatureContent : TopContent
{
    /// <summary>The grid of the section.</summary>
    public LoadReducedScrollLayout? m_ContentLayout;

    /// <summary>The tags shown.</summary>
    public List<EventTagResultData> m_FeatureList = new();

    /// <summary>The element pool.</summary>
    public ElementPool<FeatureElement>? m_ElementPool;

    /// <summary>A tag was tapped: its event list.</summary>
    public Action<PrizeSearchData>? OnSearchAction;

    /// <inheritdoc />
    protected override IEnumerator InitializeContentsBody()
    {
        var network = NetworkManager.Instance;
        EventTagResult? reply = null;
        yield return network.Get<EventTagResult>(NetworkManager.ApiTypes.TOP_FEATURES, network.GetUrl(NetworkManager.ApiTypes.TOP_FEATURES, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        if (reply is not { result: true, data: { } tags } || m_ContentLayout == null)
        {
            m_ContentLayout?.RemoveAllElements();
            yield break;
        }
        m_FeatureList = tags;
        yield return null;
        if (m_ElementPool == null)
        {
            m_ElementPool = new ElementPool<FeatureElement>(m_ContentLayout.GetElementsPool(), tags.Count);
            while (!m_ElementPool.IsInitList) yield return null;
        }
        if (m_ElementPool.Size < tags.Count) m_ElementPool.ResizePool(tags.Count);
        var elements = m_ElementPool.GetElements(tags.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            var tag = tags[i];
            elements[i].m_FeatureData = tag;
            // Assigned rather than added, so a reused element drops its previous tag's handler.
            elements[i].OnClickAction = () => OnSearchAction?.Invoke(new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Event, Caption = tag.name, Id = tag.id });
        }
        m_ContentLayout.InitializeElementsList(elements.Cast<LoadReducedScrollElement>().ToList(), tags.Count, false);
        while (!m_ContentLayout.IsInitialize) yield return null;
        UpdateLayout();
    }
}
