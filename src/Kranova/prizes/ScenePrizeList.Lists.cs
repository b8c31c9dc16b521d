/*
 * Turns search data into a request address, a loaded list and finally the content shown.
 * DoPrizeUpateOnSearch is the main route: the top page and feature list load through their own
 * routines, other kinds through CreatePrizeListWithPrizeSearchData, which starts DoCreatePrizeList
 * and returns before the reply. Callers therefore clear m_isListLoaded first and poll it until the
 * list is in place. m_CurrentSearchData remembers what was asked for, so that
 * DoUpdatePrizeElementsBody can ask again. An empty list may bring up a downloaded picture in its
 * place.
 */
using System.Collections;
using System.Globalization;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;
using Kranova.Tracking;

namespace Kranova.Prizes;

// Routing: every list request arrives as one search data and becomes the content shown.
public sealed partial class ScenePrizeList
{
    /// <summary>Shows the list the search data names; the one path by which a list becomes the content.</summary>
    public IEnumerator DoPrizeUpateOnSearch(PrizeSearchData data)
    {
        // A tag of kind "text" carries no keyword: it searches for its name.
        if (data is { SearchType: PrizeSearchData.SearchTypes.Text, Keyword: "" }) data.Keyword = data.Caption;
        var overlay = Overlay;
        overlay?.Show(false);
        // Held until the end of this method, because the inner loads call Hide themselves while
        // the event area or the result report is still to come.
        if (overlay != null) overlay.IsLock = true;
        m_PrizeTextSearch?.Initialize();
        switch (data.SearchType)
        {
            case PrizeSearchData.SearchTypes.Top:
                // Set before the load, since DoLoadTopPrizes reports this data to the search bar.
                m_CurrentSearchData = data;
                yield return DoLoadTopPrizes();
                m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, 0);
                Manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.TOP_SHOW_PLIZE_ALL, ""));
                break;
            case PrizeSearchData.SearchTypes.FeatureList:
                m_CurrentSearchData = data;
                yield return DoLoadFeatureList();
                m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, 0);
                break;
            default:
                // Cleared before the request starts; clearing it afterwards could wipe out the
                // signal the wait below depends on.
                m_isListLoaded = false;
                var reportsItself = CreatePrizeListWithPrizeSearchData(data);
                HideCarousel();
                while (!m_isListLoaded) yield return null;
                // A kind that loads nothing (Other) still ends the search, with the list on screen unchanged.
                if (!reportsItself && m_CurrentSearchData != null)
                    m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, m_PrizeList?.PrizeCount ?? 0);
                // Comes after the wait because DoShowEvent decides by m_CurrentShowType and
                // m_CurrentSearchData, which the list's arrival has settled by then.
                yield return DoShowEvent();
                break;
        }
        if (overlay != null) overlay.IsLock = false;
        overlay?.Hide(false);
    }

    IEnumerator DoLoadTopPrizes()
    {
        if (m_PrizeListTop != null)
        {
            m_PrizeListTop.Initialize();
            while (!m_PrizeListTop.IsInitialize) yield return null;
        }
        // The top page is switched to only once it is initialized, so the former content stays
        // until then. DoShowEvent must follow, as it reads the show type set here.
        ShowTopContent();
        yield return DoShowEvent();
        if (m_CurrentSearchData != null) m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, 0);
        Overlay?.Hide(false);
    }

    IEnumerator DoLoadFeatureList()
    {
        // Unlike the top page, the feature list becomes the content first and is initialized while
        // already switched on.
        ShowFeatureListContent();
        if (m_FeatureList != null)
        {
            m_FeatureList.Initialize();
            while (!m_FeatureList.IsInitialize) yield return null;
        }
        if (m_CurrentSearchData != null) m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, 0);
        Overlay?.Hide(false);
    }

    IEnumerator DoLoadAllPrizes()
    {
        if (Manager.IsTransition) yield break;
        m_PrizeTextSearch?.BeforeSearch();
        var overlay = Overlay;
        overlay?.Show(false);
        if (overlay != null) overlay.IsLock = true;
        m_PrizeTextSearch?.Initialize();
        m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.All };
        m_isListLoaded = false;
        // The result can be ignored: an All search always has an address, so the list reports
        // itself on arrival.
        CreatePrizeListWithPrizeSearchData(m_CurrentSearchData);
        while (!m_isListLoaded) yield return null;
        HideCarousel();
        ShowPrizeListContent();
        // An All list is not an event's list, so DoShowEvent takes its early exit and only clears
        // the area.
        yield return DoShowEvent();
        if (overlay != null) overlay.IsLock = false;
        overlay?.Hide(false);
    }

    /// <summary>
    /// The list request's address for the search data ("/?token=" and the stored token after the endpoint), or null for
    /// the kinds that send nothing (<c>Top</c>, <c>FeatureList</c>, <c>Other</c>).
    /// </summary>
    public static string? ListUrl(PrizeSearchData data)
    {
        // Pairs the endpoint with the text for its "{0}" place: the id for tags, the encoded
        // keyword for text, null for All. A Category search with Id 12 puts "12" there. Kinds not
        // named get a null type, which ends in a null address.
        var (type, argument) = data.SearchType switch
        {
            PrizeSearchData.SearchTypes.All => (NetworkManager.ApiTypes.PRIZES, null),
            PrizeSearchData.SearchTypes.Category => (NetworkManager.ApiTypes.PRIZES_CATEGORYPRIZES_CATEGORYID_FORMAT, data.Id.ToString(CultureInfo.InvariantCulture)),
            PrizeSearchData.SearchTypes.PlayType => (NetworkManager.ApiTypes.PRIZES_PLAYTYPEPRIZES_BOOTHTAGID_FORMAT, data.Id.ToString(CultureInfo.InvariantCulture)),
            PrizeSearchData.SearchTypes.Event => (NetworkManager.ApiTypes.PRIZES_EVENTPRIZES_EVENTID_FORMAT, data.Id.ToString(CultureInfo.InvariantCulture)),
            PrizeSearchData.SearchTypes.Popular => (NetworkManager.ApiTypes.PRIZES_POPULARPRIZES_POPULARID_FORMAT, data.Id.ToString(CultureInfo.InvariantCulture)),
            PrizeSearchData.SearchTypes.Text => (NetworkManager.ApiTypes.PRIZES_KEYWORD_SEARCH, SearchText.EncodeKeyword(data.Keyword)),
            _ => ((NetworkManager.ApiTypes?)null, (string?)null),
        };
        if (type is not { } t) return null;
        var path = NetworkManager.Instance.GetPath(t) ?? "";
        if (argument != null) path = path.Replace("{0}", argument, StringComparison.Ordinal);
        return NetworkManager.ApiHost + path + NetworkManager.TokenQuery();
    }

    /// <summary>
    /// Starts the list the search data names and makes it the current one; the kinds that send nothing are loaded at
    /// once with the current data unchanged. True when the list's arrival reports itself to the search bar.
    /// </summary>
    public bool CreatePrizeListWithPrizeSearchData(PrizeSearchData data)
    {
        var url = ListUrl(data);
        if (url == null)
        {
            // Nothing will arrive to set this, so it is set here; otherwise a caller polling
            // m_isListLoaded would wait forever.
            m_isListLoaded = true;
            return false;
        }
        // Text and tag searches are reported to both tracking services. An All search matches no
        // case and goes straight on to the request.
        switch (data.SearchType)
        {
            case PrizeSearchData.SearchTypes.Text:
                FirebaseAnalyticsUtil.Instance.logTextSearchEvent(data.Keyword);
                AppsflyerUtil.Instance.sendTextSearchEvent(data.Keyword);
                break;
            case PrizeSearchData.SearchTypes.Category or PrizeSearchData.SearchTypes.PlayType or PrizeSearchData.SearchTypes.Event or PrizeSearchData.SearchTypes.Popular:
                var name = data.SearchType.ToString();
                var id = data.Id.ToString(CultureInfo.InvariantCulture);
                FirebaseAnalyticsUtil.Instance.logTagSearchEvent(name, id);
                AppsflyerUtil.Instance.sendTagSearchEvent(name, id);
                break;
        }
        RequestedLists.Add(url);
        CreatePrizeList(url);
        // DoCreatePrizeList reads this after its reply, to report the list and to choose between
        // the empty picture and none.
        m_CurrentSearchData = data;
        return true;
    }

    void CreatePrizeList(string url)
    {
        // Only the newest request may fill the list. The stopped routine never sets
        // m_isListLoaded, but whoever polls it is released by the new one.
        m_CreatePrizesCoroutine?.Stop();
        m_CreatePrizesCoroutine = StartRoutine(DoCreatePrizeList(url));
    }

    IEnumerator DoCreatePrizeList(string url)
    {
        // The first load after an arrival does not raise the overlay here. Later ones do, passing
        // true only during a pull-to-refresh.
        if (!m_isLoadInitialize) Overlay?.Show(m_isUpdateUpdatePrizeElement);
        m_isLoadInitialize = false;
        var network = NetworkManager.Instance;
        PrizesResult? reply = null;
        // The type passed is the same for every kind of list; what differs is the url.
        yield return network.Get<PrizesResult>(NetworkManager.ApiTypes.PRIZES_PLAYTYPEPRIZES_BOOTHTAGID_FORMAT, url, r => reply = r, _ => { },
            network.GetUserAuthHeader(), hideIndicator: false);
        // A refused, empty-handed or unreadable reply ends as an empty list: nothing shown, 0 reported, the overlay
        // released. The current search data still names the list asked for, so a pull asks again.
        var prizes = reply is { result: true, data: { } list } ? list : new List<PrizesResultData>();
        if (m_PrizeList != null)
        {
            // The wait comes before PrizeCount is read and before the list is switched to.
            m_PrizeList.InitializeList(prizes);
            while (!m_PrizeList.IsInitialize) yield return null;
        }
        ShowPrizeListContent();
        var count = m_PrizeList?.PrizeCount ?? 0;
        if (m_CurrentSearchData != null) m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, count);
        // An empty tag or All list gets the picture. A text search without hits does not, and any
        // picture left from an earlier list is hidden.
        if (count == 0 && m_CurrentSearchData is not { SearchType: PrizeSearchData.SearchTypes.Text }) ShowNotPrizeImage();
        else HideNotPrizeImage();
        Overlay?.Hide(false);
        m_isUpdateUpdatePrizeElement = false;
        // Set last, because the methods polling it go on to release the overlay and build the
        // event area.
        m_isListLoaded = true;
    }

    /// <summary>
    /// Reloads whatever m_CurrentShowType names. A prize list is requested again with the current
    /// search data; the other two pages get fresh search data and are initialized in place. Does
    /// nothing during a scene transition.
    /// </summary>
    IEnumerator DoUpdatePrizeElementsBody()
    {
        if (Manager.IsTransition) yield break;
        m_isListLoaded = false;
        // DoCreatePrizeList passes this on to the overlay, so it must be set before the request
        // starts.
        m_isUpdateUpdatePrizeElement = true;
        PrizeElement.InitializeElementCount();
        m_PrizeTextSearch?.BeforeSearch();
        var overlay = Overlay;
        if (overlay != null) overlay.IsLock = true;
        overlay?.Show(true);
        m_PrizeTextSearch?.Initialize();
        switch (m_CurrentShowType)
        {
            case PrizeListShowType.PRIZE_LIST:
                var reports = m_CurrentSearchData != null && CreatePrizeListWithPrizeSearchData(m_CurrentSearchData);
                // With no search data, or a kind that sends nothing, no list will arrive, so the
                // wait is ended here and the count on screen is reported below.
                if (!reports) m_isListLoaded = true;
                while (!m_isListLoaded) yield return null;
                if (!reports && m_CurrentSearchData != null) m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, m_PrizeList?.PrizeCount ?? 0);
                break;
            case PrizeListShowType.FEATURE_LIST:
                m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.FeatureList };
                if (m_FeatureList != null)
                {
                    m_FeatureList.Initialize();
                    while (!m_FeatureList.IsInitialize) yield return null;
                }
                m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, 0);
                break;
            default:
                m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Top };
                if (m_PrizeListTop != null)
                {
                    m_PrizeListTop.Initialize();
                    while (!m_PrizeListTop.IsInitialize) yield return null;
                }
                m_PrizeTextSearch?.ShowSearchResult(m_CurrentSearchData, 0);
                break;
        }
        // DoCreatePrizeList has cleared this already for a prize list; the other two branches rely
        // on this line.
        m_isUpdateUpdatePrizeElement = false;
        if (overlay != null) overlay.IsLock = false;
        overlay?.Hide(false);
    }

    /// <summary>Shows the picture for an empty prize list.</summary>
    public void ShowNotPrizeImage() => StartRoutine(DoGetNotPrizeImage());

    void HideNotPrizeImage()
    {
        m_MaintenanceAnnounceImage?.Node.SetActive(false);
        // The height made for the picture is taken back only while the list is still empty; a
        // filled list keeps its own height. The flag must be read before it is cleared below.
        if (m_isShowMaintenanceImage && m_PrizeList is { PrizeCount: 0 }) m_PrizeList.SetPrizeContentHeight(0);
        m_isShowMaintenanceImage = false;
    }

    /// <summary>
    /// Works in two requests: the first reply's data is the address of the picture, the second
    /// downloads it. If either brings nothing, the picture is hidden and the list height restored
    /// through HideNotPrizeImage.
    /// </summary>
    IEnumerator DoGetNotPrizeImage()
    {
        var network = NetworkManager.Instance;
        NotPrizeResult? reply = null;
        yield return network.Get<NotPrizeResult>(NetworkManager.ApiTypes.NOT_PRIZE, network.GetUrl(NetworkManager.ApiTypes.NOT_PRIZE, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        if (reply is not { result: true })
        {
            HideNotPrizeImage();
            yield break;
        }
        Texture? texture = null;
        yield return network.DownloadImage(reply.data ?? "", t => texture = t);
        if (texture == null || m_MaintenanceAnnounceImage == null)
        {
            HideNotPrizeImage();
            yield break;
        }
        m_MaintenanceAnnounceImage.Texture = texture;
        var rect = m_MaintenanceAnnounceImage.RectTransform;
        var width = rect.LocalRect.Width;
        // Keeps the picture's proportions at the present width: 600 wide with a 300 by 200 texture
        // gives a height of 400. Math.Max avoids a division by zero for a texture without width.
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, width * texture.Height / Math.Max(1, texture.Width));
        // Read after the resize, so the list makes room for the new height and 50 more: 450 in the
        // example above.
        m_PrizeList?.SetPrizeContentHeight(rect.LocalRect.Height + 50);
        m_MaintenanceAnnounceImage.Node.SetActive(true);
        // Tells HideNotPrizeImage that the list height was changed and has to be undone.
        m_isShowMaintenanceImage = true;
    }
}
