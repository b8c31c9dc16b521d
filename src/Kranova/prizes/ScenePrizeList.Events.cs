/*
 * Asks the server for the events and fills the area that suits the content shown: the banner
 * carousel on the top page takes the whole reply, the picture on an event's prize list only its
 * first entry. DoShowEvent runs as a routine that clears the area, sends the request, fills the
 * area and waits for it to begin its update. isGuardRequst keeps two runs from overlapping.
 * m_isLoadCorusel marks the end of a run, and also cuts the wait short when OnDontShowCarousel
 * sets it.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Search;

namespace Kranova.Prizes;

// The event area: banners above the top page, one event's picture above its prize list, nothing elsewhere.
public sealed partial class ScenePrizeList
{
    /// <summary>Builds the event area for the content shown; a second start while one runs returns at once.</summary>
    public IEnumerator DoShowEvent()
    {
        if (isGuardRequst) yield break;
        HideCarousel();
        // Must be false before either wait below, or the value left by the last run would end the
        // wait at once.
        m_isLoadCorusel = false;
        isGuardRequst = true;
        var eventList = m_CurrentShowType == PrizeListShowType.PRIZE_LIST && m_CurrentSearchData is { SearchType: PrizeSearchData.SearchTypes.Event };
        if (m_CurrentShowType != PrizeListShowType.TOP && !eventList)
        {
            SetEventDialog("");
            HideCarousel();
            isGuardRequst = false;
            m_isLoadCorusel = true;
            yield break;
        }
        var overlay = Overlay;
        var locked = false;
        // The lock is taken only if it is free. DoPrizeUpateOnSearch already holds it when it
        // calls here, so locked stays false and that caller releases it.
        if (overlay is { IsLock: false })
        {
            overlay.IsLock = true;
            locked = true;
        }
        overlay?.Show(false);
        var network = NetworkManager.Instance;
        // Stays null unless the first callback delivers a reply; null then takes the same branch
        // as a refused or empty one.
        EventResult? reply = null;
        yield return network.Get<EventResult>(NetworkManager.ApiTypes.EVENTS, network.GetUrl(NetworkManager.ApiTypes.EVENTS, true),
            r => reply = r, _ => { }, network.GetUserAuthHeader(), hideIndicator: false);
        if (reply is { result: true, data: { Count: > 0 } events })
        {
            if (m_CurrentShowType == PrizeListShowType.TOP && m_AdBanner != null)
            {
                m_Carousel?.SetActive(true);
                m_AdBanner.UpdateLayout(m_CoruselHeight);
                m_AdBanner.SetupEventData(events);
                m_AdBanner.ShowAdBanner(true);
                while (!m_AdBanner.IsBeginUpate && !m_isLoadCorusel) yield return null;
            }
            else if (m_CurrentShowType == PrizeListShowType.PRIZE_LIST && m_CurrentSearchData is { SearchType: PrizeSearchData.SearchTypes.Event } && m_FeatureImage != null)
            {
                m_FeatureImage.EventImagesElement?.Node.SetActive(true);
                m_FeatureImage.LoadImage(events[0]);
                while (!m_FeatureImage.IsBeginUpate && !m_isLoadCorusel) yield return null;
            }
            SetEventDialog("1");
        }
        else
        {
            SetEventDialog("");
            HideCarousel();
        }
        if (locked && overlay != null) overlay.IsLock = false;
        overlay?.Hide(false);
        isGuardRequst = false;
        m_isLoadCorusel = true;
    }

    static void SetEventDialog(string value)
    {
        Prefs.SetString(DF.PREFS_KEY_EVENTDIALOG, value);
        Prefs.Save();
    }
}
