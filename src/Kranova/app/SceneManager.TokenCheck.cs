using System.Collections;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.App;

public sealed partial class SceneManager
{
    /// <summary>The web pages that open without a token check.</summary>
    static readonly HashSet<string> OpenWebPages = new(StringComparer.Ordinal) { "/users/apply", "/users/remind", "/inquiry", "/inquiry/index" };

    // The sign-in methods stored under "login_type" that the check looks at.
    const int LOGIN_TYPE_MAIL = 3;
    const int LOGIN_TYPE_GUEST = 4;

    /// <summary>Whether a change to the scene asks the server about the token first.</summary>
    public static bool NeedsTokenCheck(string sceneName) => sceneName switch
    {
        "SceneGame" => true,
        "SceneCustomWebView" => !OpenWebPages.Contains(Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW)),
        _ => false,
    };

    /// <summary>Checks the API token with the server, then runs the action when it is valid; nothing happens during a change.</summary>
    public void CheckTokenBeforeAction(Action action)
    {
        if (IsTransition) return;
        StartRoutine(CheckToken(result => { if (result) action(); }, guardsTransition: false));
    }

    /// <summary>
    /// As <see cref="CheckTokenBeforeAction(Action)"/>; when the action does not run (a change under way, the token
    /// refused, no answer) <paramref name="onNotRun"/> runs instead, after the check's message has been closed.
    /// </summary>
    public void CheckTokenBeforeAction(Action action, Action onNotRun)
    {
        if (IsTransition)
        {
            onNotRun();
            return;
        }
        StartRoutine(CheckToken(result => { if (result) action(); }, guardsTransition: false, onNotRun));
    }

    IEnumerator CheckTokenThenTransition(string nextSceneName, bool initialize)
    {
        if (IsTransition) yield break;
        IsTransition = true;
        var valid = false;
        yield return CheckToken(result => valid = result, guardsTransition: true);
        IsTransition = false;
        if (valid) yield return TransitionRoutine(nextSceneName, initialize);
    }

    IEnumerator CheckToken(Action<bool> onChecked, bool guardsTransition, Action? onMessageClosed = null)
    {
        var network = NetworkManager.Instance;
        var url = network.GetCheckTokenUrl();
        var outcome = new CheckTokenResult();
        yield return network.Get<CheckTokenResult>(NetworkManager.ApiTypes.AUTH_CHECK_TOKEN, url,
            r => { if (r != null) outcome = r; }, null, network.GetUserAuthHeader(),
            hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
        if (guardsTransition) IsTransition = false;

        if (outcome.result)
        {
            if (Prefs.GetInt(DF.PREFS_KEY_LOGIN_TYPE, DF.DEFAULT_LOGIN_TYPE) == LOGIN_TYPE_GUEST && outcome.login_type == "normal")
            {
                Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, LOGIN_TYPE_MAIL);
                Prefs.Save();
            }
            onChecked(true);
            yield break;
        }

        Indicator?.Hide(true);
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog != null)
        {
            dialog.Initialize(outcome.error_code, outcome.error_message, LocalizedText.Current.ok, false);
            var quit = outcome.status == "quit";
            dialog.ShowDialog(_ =>
            {
                if (quit) DeletePreferencesOnQuit();
                onMessageClosed?.Invoke();
            });
            if (!dialog.IsOpen) onMessageClosed?.Invoke();
        }
        else
        {
            onMessageClosed?.Invoke();
        }
        onChecked(false);
    }
}
