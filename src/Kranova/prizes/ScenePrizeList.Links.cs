/*
 * Turns a link into a list on screen. UrlSchemeEvent hands the opening link to the scene manager;
 * SearchByUrlScheme parses a list option into search data and starts DoSerchByUrlScheme, which
 * waits for the overlay, clears what lies over the screen and loads through DoPrizeUpateOnSearch.
 * A login bonus held back by m_doGetLoginBonusLater is released wherever that search path ends,
 * whether the list was shown or not.
 */
using System.Collections;
using System.Globalization;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Search;
using Kranova.Web;

namespace Kranova.Prizes;

// Links that name a prize list ("kranova://…/prizeList/category/12" and the like).
public sealed partial class ScenePrizeList
{
    /// <summary>Acts on the link the app was opened with, once the first content shows.</summary>
    public void UrlSchemeEvent()
    {
        Manager.m_UrlSchemeActive = true;
        UrlSchemeUtil.Initialize();
        if (!UrlSchemeUtil.isOpenFromUrlScheme) return;
        Manager.StartRoutine(Manager.UrlSchemeEvent(UrlSchemeUtil.CurrentSchemePath, () =>
        {
            // Cleared before the bonus is shown, so that a later ReleasePostponedBonus does not
            // show it a second time.
            m_doGetLoginBonusLater = false;
            ShowLoginBonusTicketsDialog(true);
        }));
    }

    /// <summary>
    /// The search data a link's list option names, or none: "all", "top", "category/ID", "play_type/ID",
    /// "eventTag/ID", "popularSearch/ID" (the tag looked up by <paramref name="lookup"/>), "keyword-search/WORD" and
    /// "keyword-search?keyword=WORD". The keyword arrives decoded and is used as it is.
    /// </summary>
    public static PrizeSearchData? ParseUrlSchemeOption(string? option, Func<PrizeSearchData.SearchTypes, int, PrizeSearchData?> lookup)
    {
        if (string.IsNullOrEmpty(option)) return null;
        var slash = option.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? option : option[..slash];
        // Reads the number after the last slash: "category/12" gives 12. Without a slash
        // LastIndexOf gives -1, so the whole option is tried; that, like other text that is no
        // number, gives 0.
        int Id()
        {
            var last = option[(option.LastIndexOf('/') + 1)..];
            return int.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        }
        const string Keyword = "keyword-search";
        switch (first)
        {
            case "all": return new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.All };
            case "top": return new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Top };
            case "category": return lookup(PrizeSearchData.SearchTypes.Category, Id());
            case "play_type": return lookup(PrizeSearchData.SearchTypes.PlayType, Id());
            case "eventTag": return lookup(PrizeSearchData.SearchTypes.Event, Id());
            case "popularSearch": return lookup(PrizeSearchData.SearchTypes.Popular, Id());
            case Keyword:
                // "keyword-search/cat" becomes "/cat", then "cat". With no word after the slash
                // nothing is left and the result is null.
                var rest = DropFirst(option.Replace(Keyword, "", StringComparison.Ordinal));
                return rest.Length > 0 ? new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Text, Keyword = rest } : null;
        }
        // Reached by the query form, where first is more than the bare name.
        // "keyword-search?keyword=cat" becomes "?keyword=cat", "keyword=cat", "=cat" and at last
        // "cat". The whole option is used, not first, so a slash inside the word is kept.
        if (first.StartsWith(Keyword, StringComparison.Ordinal))
        {
            var rest = DropFirst(option.Replace(Keyword, "", StringComparison.Ordinal));
            if (rest.StartsWith("keyword", StringComparison.Ordinal))
            {
                var word = DropFirst(rest.Replace("keyword", "", StringComparison.Ordinal));
                if (word.Length > 0) return new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Text, Keyword = word };
            }
        }
        return null;
    }

    static string DropFirst(string s) => s.Length > 0 ? s[1..] : "";

    /// <inheritdoc />
    public void SearchByUrlScheme(string? option)
    {
        // Without a search bar the lookup gives null, and a tag link then ends like an unknown
        // option.
        var data = ParseUrlSchemeOption(option, (type, id) => m_PrizeTextSearch?.GetTagDataFromId(type, id));
        if (data == null)
        {
            ReleasePostponedBonus();
            return;
        }
        Manager.StartRoutine(DoSerchByUrlScheme(data));
    }

    void ReleasePostponedBonus()
    {
        if (!m_doGetLoginBonusLater) return;
        m_doGetLoginBonusLater = false;
        ShowLoginBonusTicketsDialog(true);
    }

    /// <summary>Shows a link's list once the screen is free: not over a dialog.</summary>
    public IEnumerator DoSerchByUrlScheme(PrizeSearchData data)
    {
        while (Overlay is { IsVisible: true }) yield return null;
        m_Footer?.CloseChargeDialog();
        if (DialogManager.Instance.VisibleDialog != null)
        {
            // The link is dropped when a dialog is open, but the bonus waiting for it must still
            // come.
            ReleasePostponedBonus();
            yield break;
        }
        PointChargeHub.Instance.CloseIfOpen();
        if (m_PrizeTextSearch is { IsShowSearchPanel: true }) m_PrizeTextSearch.HideSearchPanel();
        // Gives the closing steps above a frame to take effect; the overlay is then waited for
        // again, in case they led to a new load.
        yield return null;
        while (Overlay is { IsVisible: true }) yield return null;
        yield return DoPrizeUpateOnSearch(data);
        ReleasePostponedBonus();
    }
}
