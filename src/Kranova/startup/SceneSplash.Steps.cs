/*
 * Runs the start-up checks of the splash as separate routines that report through shared fields,
 * while Update reads those fields and decides what comes next. Update waits for the Facebook, LINE
 * and configuration flags and for a token outcome, then passes the language, version and
 * attribution steps in that order. It ends by setting Exit, which stops the loop, for the prize
 * list or the login scene. A silent re-login with the stored key may come in between. Code that
 * replaces or clears the API token calls StartTokenStep afterwards, so that the decision rests on
 * the current token.
 */
using System.Collections;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil;
using Environment = Kranova.App.Environment;

namespace Kranova.Startup;

public sealed partial class SceneSplash
{
    /// <summary>The number of the newest token check.</summary>
    public int TokenStep => m_TokenStep;

    /// <summary>Empties the token outcome and checks the stored token again; answers of earlier checks are then ignored.</summary>
    public void StartTokenStep()
    {
        // Null makes Update wait again, even if an earlier check had already answered.
        isValidToken = null;
        // If check 1 is still running when check 2 starts, m_TokenStep is 2, so the callbacks of
        // check 1 find step 1 outdated and change nothing.
        var step = ++m_TokenStep;
        SceneManager.Instance.StartRoutine(TokenCheck(step));
    }

    IEnumerator TokenCheck(int step)
    {
        var network = NetworkManager.Instance;
        // The agent is escaped, as in the token check before a scene change, so that its text cannot add a query field.
        var url = network.GetUrl(NetworkManager.ApiTypes.AUTH_IS_VALID_TOKEN, true) + "&User-Agent: " + Uri.EscapeDataString(Prefs.GetString(DF.PREFS_KEY_USER_AGENT));
        // A failed request and an empty reply both count as an invalid token. Leaving the outcome
        // null would hold Update for good.
        yield return network.Get<IsValidTokenResult>(NetworkManager.ApiTypes.AUTH_IS_VALID_TOKEN, url,
            r => { if (step == m_TokenStep) isValidToken = r?.result ?? false; },
            _ => { if (step == m_TokenStep) isValidToken = false; },
            network.GetUserAuthHeader(), hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
    }

    IEnumerator VersionStep()
    {
        var network = NetworkManager.Instance;
        var url = network.GetUrl(NetworkManager.ApiTypes.VERSION, false) + "/?User-Agent=" + Uri.EscapeDataString(Prefs.GetString(DF.PREFS_KEY_USER_AGENT));
        VersionResult? reply = null;
        yield return network.Get<VersionResult>(NetworkManager.ApiTypes.VERSION, url, r => reply = r, null, network.GetUserAuthHeader(),
            hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        // Every path from here must leave STATE_NONE, because Update goes no further while that
        // state lasts.
        if (reply is not { result: true })
        {
            // A refused or unreadable reply asks for no update: sign-in goes on.
            versionUpState = VersionUpState.STATE_DO_LOGIN;
            yield break;
        }
        var data = reply.data ?? new VersionResultData();
        isShowUpdateDialog = data.show;
        isForceUpdate = data.forceUpdate;
        // An address that is refused here becomes empty, and ShowUpdateDialog then falls back to
        // DefaultStoreUrl.
        storeUrl = IsWebAddress(data.storeUrl) ? data.storeUrl! : "";
        versionUpState = VersionUpState.STATE_SHOW_DIALOG;
        // Read before the new value is stored below. If the user declined 1.2.0, the flag is 1 and
        // a reply naming 1.2.0 again skips the dialog; a reply naming 1.3.0 leaves the decision to
        // the reply's show field.
        var offered = Prefs.GetString(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION, "1.0.0");
        if (Prefs.GetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0) == 1 && offered == data.notForceVersion)
        {
            isShowUpdateDialog = false;
            versionUpState = VersionUpState.STATE_DO_LOGIN;
        }
        Prefs.SetString(DF.PREFS_KEY_SHOW_NOTFORCE_VERSION, data.notForceVersion ?? "");
        Prefs.Save();
    }

    /// <summary>
    /// Only absolute http and https addresses pass; a relative path or another scheme does not.
    /// </summary>
    static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";

    IEnumerator LineVerification()
    {
        var network = NetworkManager.Instance;
        while (!network.IsConnectionNetwork()) yield return null;
        // The verification runs on its own, so the splash is held only until it has started, not
        // until it has answered.
        SceneManager.Instance.StartRoutine(LineLoginClient.Instance.VerifyAccessToken(ok =>
        {
            if (ok) return;
            AccountState.SetApiToken("");
            // With this flag at 0, Update may also try the silent re-login, which needs both
            // provider flags cleared.
            Prefs.SetInt(DF.PREFS_KEY_LINE_LOGIN, 0);
            Prefs.Save();
            StartTokenStep();
        }));
        isLineConfirm = true;
    }

    void OnFacebookInitComplete()
    {
        var facebook = FacebookLoginClient.Instance;
        if (!facebook.IsInitialized)
        {
            // A client that cannot start signs nobody in again; the splash goes on without it.
            isFaceBookInit = true;
            return;
        }
        facebook.ActivateApp();
        // A set LINE flag takes precedence: LineVerification handles that session, and Facebook is
        // only marked as ready.
        if (Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 0) == 1 && Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 0) == 0)
        {
            if (facebook.IsLoggedIn)
            {
                // Returns with isFaceBookInit still false; AutomaticSnsLogin sets it when the
                // login ends, which keeps Update waiting until then.
                SceneManager.Instance.StartRoutine(AutomaticSnsLogin("facebook", facebook.CurrentAccessToken, ""));
                return;
            }
            // The flag names Facebook but the client has no session, so the stored token is
            // dropped and the check repeated without it.
            AccountState.SetApiToken("");
            Prefs.SetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 0);
            Prefs.Save();
            StartTokenStep();
        }
        isFaceBookInit = true;
    }

    IEnumerator AutomaticSnsLogin(string provider, string accessToken, string idToken)
    {
        while (!AppUserAgent.Instance.isCreatedUserAgent()) yield return null;
        var login = new AuthSNSLogin(accessToken, idToken);
        yield return login.DoSNSLogin(provider);
        // Set whether or not the login succeeded, since Update cannot pass its first line without
        // it.
        if (provider == "facebook") isFaceBookInit = true;
        if (login.Result is { result: true } ok)
        {
            AccountState.SetApiToken(ok.data);
            // The check under way asked about the old token: ask about the new one.
            StartTokenStep();
            yield break;
        }
        Prefs.SetInt(AccountState.ProviderFlagKey(provider), 0);
        // A reply that refuses the login clears the token. With no reply at all the token stays
        // and the running check decides; only the provider flag is reset.
        if (login.Result != null)
        {
            AccountState.SetApiToken("");
            StartTokenStep();
        }
        Prefs.Save();
    }

    IEnumerator LanguageStep()
    {
        // Set before the first wait, because Update would otherwise start this routine again on
        // its next pass.
        isShowSetLanguageDialog = true;
        var detected = SystemLanguage.Detect();
        // A detected language is applied without asking; the selection dialog opens only when
        // detection gives null. Both ways wait for the server language change to finish before
        // Update may go on.
        if (detected is { } language)
        {
            ApplicationLanguageUtil.setApplicationLanguage(language);
            ApplicationLanguageUtil.ChangeServerLanguage();
            while (ApplicationLanguageUtil.IsRunChangeServerLanguage) yield return null;
            isSetAppLanguage = true;
            yield break;
        }
        var dialog = DialogManager.Instance.GetOrCreateDialog<SelectLanguageDialog>("SelectLanguage");
        if (dialog != null)
        {
            var closed = false;
            dialog.Initialize(false);
            dialog.ShowDialog(_ => closed = true);
            while (!closed) yield return null;
        }
        while (ApplicationLanguageUtil.IsRunChangeServerLanguage) yield return null;
        isSetAppLanguage = true;
    }

    /// <summary>The store page when the reply named none: the store prefix of the settings and the app's store name.</summary>
    public static string DefaultStoreUrl()
    {
        var prefix = Environment.Instance.GetProductFlavors().m_StoreUrlPrefix;
        if (prefix == "") prefix = "https://play.google.com/store/apps/";
        return prefix + LocalizedText.Current.app_store_url;
    }

    void ShowUpdateDialog()
    {
        if (string.IsNullOrWhiteSpace(storeUrl)) storeUrl = DefaultStoreUrl();
        // With nothing to show, or no dialog to show it in, the version step counts as over and
        // sign-in continues.
        if (!isShowUpdateDialog)
        {
            versionUpState = VersionUpState.STATE_DO_LOGIN;
            return;
        }
        SceneManager.Instance.Indicator?.Hide(true);
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog == null)
        {
            versionUpState = VersionUpState.STATE_DO_LOGIN;
            return;
        }
        var t = LocalizedText.Current;
        if (isForceUpdate)
        {
            dialog.Initialize(t.version_up_dialog_notice, t.version_up_dislog_force,
                MultiButtonDialogElement.Create(t.version_up_dislog_force_ok, MultiButtonDialog.BaseColor), false);
            // The single button only closes the dialog; the store is opened by the close callback
            // below, whatever result it receives.
            dialog.OnSelectButton = _ => dialog.CloseDialog(true);
            dialog.setCloseDialogPrevButtonClicked(false);
            dialog.setCloseDialogWhenBackgroundClicked(false);
            dialog.ShowDialog(true, _ =>
            {
                // Cleared so that the skip test in VersionStep cannot suppress the dialog at the
                // next start.
                Prefs.SetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0);
                Prefs.Save();
                OpenStoreAndQuit();
            });
        }
        else
        {
            dialog.OkCancelInitialize(t.version_up_dialog_notice, t.version_up_dislog_not_force,
                t.version_up_dislog_not_force_ok, t.version_up_dislog_not_force_no, false);
            dialog.setCloseDialogPrevButtonClicked(false);
            dialog.setCloseDialogWhenBackgroundClicked(false);
            dialog.ShowDialog(true, ok =>
            {
                if (ok)
                {
                    OpenStoreAndQuit();
                    return;
                }
                // Together with the version VersionStep has stored, this 1 keeps the same offer
                // from being shown again.
                Prefs.SetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 1);
                Prefs.Save();
                versionUpState = VersionUpState.STATE_DO_LOGIN;
            });
        }
        DialogManager.Instance.SetInteractiveGuardButton(false);
        // Parks Update until an answer in the dialog changes the state.
        versionUpState = VersionUpState.STATE_WAIT;
    }

    void OpenStoreAndQuit()
    {
        PlatformServices.OpenUrl(storeUrl);
        Application.Quit();
        // Update also stops at STATE_NONE, so sign-in does not continue while the application is
        // quitting.
        versionUpState = VersionUpState.STATE_NONE;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Exit != null || !isFaceBookInit || !isLineConfirm || !isGetConfig) return;
        if (elapsedTime < 0) return;
        // Counting begins once the flags above are set, so MINIMUM_ELAPSED is measured from then
        // and not from the start of the scene.
        elapsedTime += Time.DeltaTime;
        var manager = SceneManager.Instance;
        if (manager.IsTransition || isValidToken == null) return;
        if (firebaseDependenciesTask != null)
        {
            if (!firebaseDependenciesTask.IsCompleted) return;
            AppEventUtil.Instance.Initialzie();
            FirebaseMessagingUtil.Instance.Initialize();
            // Cleared so that the tracking clients are initialised once and later passes skip this
            // block.
            firebaseDependenciesTask = null;
        }
        if (!isSetAppLanguage)
        {
            if (!isShowSetLanguageDialog) manager.StartRoutine(LanguageStep());
            return;
        }
        // Only STATE_DO_LOGIN gets past this switch.
        switch (versionUpState)
        {
            case VersionUpState.STATE_NONE:
            case VersionUpState.STATE_WAIT:
                return;
            case VersionUpState.STATE_SHOW_DIALOG:
                ShowUpdateDialog();
                return;
        }
        if (!isAppsflyerInit)
        {
            AppsflyerUtil.Instance.InitSDK();
            isAppsflyerInit = true;
            return;
        }
        if (elapsedTime < MINIMUM_ELAPSED) return;
        if (isValidToken == true)
        {
            Exit = "ScenePrizeList";
            var type = HighlightCurrentLoginMethod.GetCurrentLoginType();
            CompletedLogin.Run(notGuest: type is not (LoginTypes.GUEST or LoginTypes.NONE), checkFirstInstall: true);
            return;
        }
        // The silent re-login is for a stored account key without a LINE or Facebook flag. It
        // starts once; later passes return here until SilentRelogin sets Exit.
        if (Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 0) == 0 && Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 0) == 0
            && Prefs.GetString(DF.PREFS_KEY_APP_LOGIN_KEY) != "")
        {
            if (!isRetryLoginFlg)
            {
                isRetryLoginFlg = true;
                manager.StartRoutine(SilentRelogin());
            }
            return;
        }
        Exit = "SceneLogin";
        m_LoadingImage?.ShowLoadingImage();
        manager.StartRoutine(DoTransitionLoginAfterFinishAnimation());
    }

    IEnumerator SilentRelogin()
    {
        var login = new AuthLogin();
        yield return login.DoLogin();
        if (login.Result is { result: true } ok)
        {
            AccountState.SetApiToken(ok.data);
            AccountState.SetProviderFlags(0, 0);
            Exit = "ScenePrizeList";
            var type = HighlightCurrentLoginMethod.GetCurrentLoginType();
            CompletedLogin.Run(notGuest: type is not (LoginTypes.GUEST or LoginTypes.NONE), checkFirstInstall: false);
            isRetryLoginFlg = false;
            yield break;
        }
        // Setting Exit first stops Update, so it cannot start a second change to the login scene
        // during the wait.
        Exit = "SceneLogin";
        m_LoadingImage?.ShowLoadingImage();
        yield return DoTransitionLoginAfterFinishAnimation();
    }

    IEnumerator DoTransitionLoginAfterFinishAnimation()
    {
        var kept = elapsedTime;
        // The negative value pauses the count while the loading image holds the change back; a
        // time of 1.4 becomes -1 and is 1.4 again after the transition call.
        elapsedTime = -1;
        while (!IsFinishLogoAnimation) yield return null;
        SceneManager.Instance.Transition("SceneLogin", true);
        elapsedTime = kept;
    }
}
