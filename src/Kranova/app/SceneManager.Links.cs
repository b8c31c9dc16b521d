using System.Collections;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Tracking;
using Kranova.Web;

namespace Kranova.App;

/// <summary>A scene that can show the prize list a link names (the prize list scene).</summary>
public interface IUrlSchemeSearch
{
    /// <summary>Shows the list the option names.</summary>
    void SearchByUrlScheme(string? option);
}

/// <summary>What link actions hand to other parts of the app: the offer wall.</summary>
public static class LinkActionHooks
{
    /// <summary>Opens the offer wall (the offer-wall layer sets it).</summary>
    public static Action? OpenOfferWall { get; set; }
}

public sealed partial class SceneManager
{
    /// <summary>A link reached the running app: sort it, and act on it once link handling is on.</summary>
    public void OnOpenUrl(string str)
    {
        UrlSchemeUtil.UpdateUrl();
        if (m_UrlSchemeActive) StartRoutine(UrlSchemeEvent(UrlSchemeUtil.CurrentSchemePath, null));
    }

    /// <summary>A change asked for by a link: not before link handling is on, nor from the login, splash or game scene.</summary>
    public void UrlSchemeTransition<T>() where T : SceneBase => UrlSchemeTransition(typeof(T).Name);

    /// <summary>The web view scene's name.</summary>
    const string WebViewScene = nameof(SceneCustomWebView);

    /// <summary>A change asked for by a link, by scene name.</summary>
    public void UrlSchemeTransition(string sceneName)
    {
        if (!m_UrlSchemeActive) return;
        if (CurrentScene?.Name is "SceneLogin" or "SceneSplash" or "SceneGame") return;
        if (sceneName == WebViewScene && CurrentScene?.Name == WebViewScene) return;
        Transition(sceneName, true);
    }

    /// <summary>Carries out a link's action; <paramref name="onFailed"/> runs when it could not be, or when its change did not start.</summary>
    public IEnumerator UrlSchemeEvent(UrlSchemeUtil.SchemePath path, Action? onFailed)
    {
        var failed = false;
        var changesScene = false;
        switch (path)
        {
            case UrlSchemeUtil.SchemePath.CHARGE:
                OpenPage(DfWWWPath.WWW_POINT_CHARGE);
                changesScene = true;
                StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.CHARGE_TAP_CREDIT_BUTTON, ""));
                break;
            case UrlSchemeUtil.SchemePath.FREEPOINT:
                var network = NetworkManager.Instance;
                PaymentServicesResult? services = null;
                yield return network.Get<PaymentServicesResult>(NetworkManager.ApiTypes.PAYMENTS_SERVICES,
                    network.GetUrl(NetworkManager.ApiTypes.PAYMENTS_SERVICES, true), r => services = r, null, default,
                    hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
                if (services is { result: true, data: { } list } && list.Contains("tapjoy"))
                {
                    StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(AppEventUtil.App_Event.CHARGE_TAP_TAPJOY_BUTTON, ""));
                    LinkActionHooks.OpenOfferWall?.Invoke();
                }
                else failed = true;
                break;
            case UrlSchemeUtil.SchemePath.SUBSCRIPTION:
                OpenPage(DfWWWPath.WWW_SUBSCRIPTION);
                changesScene = true;
                break;
            case UrlSchemeUtil.SchemePath.SMSCHECK:
                OpenPage(Prefs.GetInt(DF.PREFS_KEY_SMS_CHECK) == 1 ? DfWWWPath.WWW_TICKETS : DfWWWPath.WWW_SMS_CHECK);
                changesScene = true;
                break;
            case UrlSchemeUtil.SchemePath.WEBVIEW_PATH:
                OpenPage(UrlSchemeUtil.WebviewPathValue ?? "");
                changesScene = true;
                break;
            case UrlSchemeUtil.SchemePath.PRIZE_LIST:
                if (CurrentScene?.Name == "ScenePrizeList" && CurrentScene is IUrlSchemeSearch list2)
                    list2.SearchByUrlScheme(UrlSchemeUtil.ScemeActionOption);
                else failed = true;
                break;
            default:
                failed = true;
                break;
        }
        UrlSchemeUtil.ResetStatus();
        UrlSchemeUtil.CleanUrl();
        if (failed || (changesScene && !IsTransition)) onFailed?.Invoke();
    }

    void OpenPage(string page)
    {
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, page);
        Prefs.Save();
        UrlSchemeTransition(WebViewScene);
    }
}
