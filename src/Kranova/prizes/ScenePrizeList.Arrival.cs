/*
 * Prepares the prize list scene on arrival, as one coroutine that branches on the scene the user
 * comes from. Coming back from GAME or WEB_VIEW it stops early: the list stays as it is and only
 * pending dialogs (and, after GAME, the footer) are handled. From elsewhere it rebuilds the
 * content for m_CurrentShowType, waits until that is loaded, and then brings up the footer, the
 * tutorial or login bonus, and the event. m_doGetLoginBonusLater carries a bonus put off by a URL
 * scheme launch over to the next return from GAME or WEB_VIEW.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;
using Kranova.Startup;
using Kranova.Tracking;
using Kranova.Web;

namespace Kranova.Prizes;

// Arrival: what is loaded depends on the scene the user comes from; the scene manager's current scene is still that one.
public sealed partial class ScenePrizeList
{
    /// <inheritdoc />
    public override IEnumerator OnInitializeAsync()
    {
        // Read once before the first yield, so that all later branches agree on the origin however
        // many frames the waits take.
        var from = ComingFrom;
        var manager = Manager;
        if (from == GAME) Node.SetAsLastSibling();
        else Node.SetAsFirstSibling();
        m_SideMenu?.SetActiveFalse();
        Node.SetActive(true);
        m_isUpdateUpdatePrizeElement = false;
        SoundManager.Instance.PlayBgmByName("main_bgm", true);
        // Clears the remembered booth, prize and branch ahead of the early exits, so a return from
        // the game drops them too.
        Prefs.SetInt(DF.PREFS_KEY_BOOTH_ID, -1);
        Prefs.SetInt(DF.PREFS_KEY_PRIZE_ID, -1);
        Prefs.SetString(DF.PREFS_KEY_BOOTH_BRANCH, "");
        var showedOverlay = false;
        if (from == LOGIN)
        {
            Overlay?.Show(false);
            showedOverlay = true;
        }
        yield return null;

        // Stays null unless the splash is the origin; the end of the routine uses it to decide
        // whether there is a logo animation to wait for.
        var splash = from == SPLASH ? manager.CurrentScene as SceneSplash : null;
        splash?.m_LoadingImage?.ShowLoadingImage();
        var network = NetworkManager.Instance;
        TapjoyHistoryResult? tapjoy = null;
        // Runs for each origin, before the branches. The error handler is empty: on failure the
        // result stays null, the block below is skipped and the arrival goes on.
        yield return network.Get<TapjoyHistoryResult>(NetworkManager.ApiTypes.POINTS_TAPJOY_HISTORY,
            network.GetUrl(NetworkManager.ApiTypes.POINTS_TAPJOY_HISTORY, true), r => tapjoy = r, _ => { }, network.GetUserAuthHeader(),
            hideIndicator: !showedOverlay);
        // The history is a comma-separated list with one event per non-zero piece: "0,50,30" sends
        // two events, for 50 and 30. They run on the manager and are not waited for.
        if (tapjoy is { result: true } && !string.IsNullOrEmpty(tapjoy.pointHistory))
            foreach (var piece in tapjoy.pointHistory.Split(','))
                if (piece != "0")
                    manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.CHARGE_COMPLETE_TAPJOY,
                        new Newtonsoft.Json.Linq.JObject { ["無料ポイント"] = piece }.ToString(Newtonsoft.Json.Formatting.None)));

        if (from == GAME)
        {
            m_Footer?.Initialize(false);
            if (m_doGetLoginBonusLater)
            {
                m_doGetLoginBonusLater = false;
                ShowLoginBonusTicketsDialog(true);
            }
            yield break;
        }
        if (from == WEB_VIEW)
        {
            // A postponed bonus goes first, and the stored ticket flag is then left for a later
            // return. The flag's own branch passes false, which leaves out the login points, and
            // clears the flag so the request is made once.
            if (m_doGetLoginBonusLater)
            {
                m_doGetLoginBonusLater = false;
                ShowLoginBonusTicketsDialog(true);
            }
            else if (Prefs.GetInt(DF.PREFS_KEY_DO_GET_TICKETS) == 1)
            {
                ShowLoginBonusTicketsDialog(false);
                Prefs.SetInt(DF.PREFS_KEY_DO_GET_TICKETS, 0);
                Prefs.Save();
            }
            yield break;
        }

        var search = m_PrizeTextSearch;
        if (search != null)
        {
            // Initialisation finishes over several frames, so it is polled here; the cases below
            // hand their search data to this control.
            search.Initialize();
            while (!search.IsInitialized) yield return null;
        }

        // One load at a time while the content is built; raised to 3 further down. The early exits
        // lie above this line, so they cannot leave the limits at 1.
        PrizeElement.LimitLoadingElementCount = 1;
        network.LimitImageDownloadCount = 1;
        m_PrizeList?.HideChildren();
        // Must be cleared before the list is created, because the PRIZE_LIST case polls this flag
        // to learn that the new list has arrived.
        m_isListLoaded = false;
        m_isLoadInitialize = true;
        m_isShowMaintenanceImage = false;
        m_isLoadCorusel = true;
        m_isMaintenance = false;
        PrizeElement.InitializeElementCount();
        yield return null;

        switch (m_CurrentShowType)
        {
            case PrizeListShowType.PRIZE_LIST:
                ShowPrizeListContent();
                // Keeps an earlier search if there is one, so the same results come back; only a
                // first visit falls back to All. The other two cases always replace the data.
                m_CurrentSearchData ??= new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.All };
                CreatePrizeListWithPrizeSearchData(m_CurrentSearchData);
                while (!m_isListLoaded || (search != null && !search.IsInitialized)) yield return null;
                if (showedOverlay) Overlay?.Show(false);
                while (m_PrizeList != null && m_PrizeList.IsLoadingElements()) yield return null;
                break;
            case PrizeListShowType.FEATURE_LIST:
                m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.FeatureList };
                ShowFeatureListContent();
                if (m_FeatureList != null)
                {
                    m_FeatureList.Initialize();
                    while (!m_FeatureList.IsInitialize) yield return null;
                }
                search?.ShowSearchResult(m_CurrentSearchData, 0);
                break;
            default:
                m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Top };
                ShowTopContent();
                if (m_PrizeListTop != null)
                {
                    m_PrizeListTop.Initialize();
                    while (!m_PrizeListTop.IsInitialize) yield return null;
                }
                search?.ShowSearchResult(m_CurrentSearchData, 0);
                break;
        }

        m_Footer?.Initialize(false);
        yield return null;

        // After a URL scheme launch no bonus dialog opens now. Otherwise the tutorial goes first,
        // and it starts the login bonus itself when it closes, so only one of the two is called
        // here.
        if (UrlSchemeUtil.isOpenFromUrlScheme) m_doGetLoginBonusLater = true;
        else
        {
            m_doGetLoginBonusLater = false;
            if (Prefs.GetInt(DF.PREFS_KEY_SHOW_TUTORIAL) == 1) ShowTutorial();
            else ShowLoginBonusTicketsDialog(true);
        }

        PrizeElement.LimitLoadingElementCount = 3;
        network.LimitImageDownloadCount = 3;
        yield return DoShowEvent();
        while (!(m_AdBanner?.IsBeginUpate ?? true) && !m_isLoadCorusel) yield return null;

        // The splash is released only when both the content above and its logo animation are done,
        // whichever takes longer.
        if (splash != null)
        {
            while (!splash.IsFinishLogoAnimation) yield return null;
            splash.OnFinishAnimation();
            splash.m_LoadingImage?.HideLoadingImage();
        }
        manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.TOP_SHOW_PLIZE_ALL, ""));
        // Set last, once the content is in place; the early exits leave the value as it was.
        m_UrlSchemeActive = true;
    }
}
