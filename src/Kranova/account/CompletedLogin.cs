using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil;

namespace Kranova.Account;

/// <summary>The steps after every completed login, and the login error dialog the ways in share.</summary>
public static class CompletedLogin
{
    /// <summary>What "first_install" holds once the registration event has been sent.</summary>
    public const string FIRST_INSTALL_DONE = "Install Copmlete";

    /// <summary>
    /// Marks the user signed in, starts the offer wall, the profile report, the push registration and the login
    /// events on the scene manager, and changes to the prize list. With <paramref name="checkFirstInstall"/>, the
    /// first completed login of the installation also sends the registration event, stores "first_install" and asks
    /// the prize list for its tutorial once. That event too runs on the scene manager: on the scene that is being left
    /// it would end with the scene while it waits for the user id, and "first_install" would keep it from ever being sent.
    /// </summary>
    public static void Run(bool notGuest, bool checkFirstInstall)
    {
        AppUserAgent.Instance.IsLogin = true;
        TapjoyUtil.Instance.InitTapjoySDK();
        AppEventUtil.Instance.GetAndSendUserProfileSettings();
        var manager = SceneManager.Instance;
        manager.StartRoutine(FirebaseMessagingUtil.Instance.SetRegistartionToken());
        manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.LOGIN_COMPLETE, ""));
        if (notGuest) manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.NOT_GUEST_LOGIN_COMPLETE, ""));
        manager.Transition("ScenePrizeList", true);
        if (!checkFirstInstall || Prefs.GetString(DF.PREFS_KEY_FIRST_INSTALL) != "") return;
        manager.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.TUTORIAL_COMPLETE_REGIST, ""));
        Prefs.SetString(DF.PREFS_KEY_FIRST_INSTALL, FIRST_INSTALL_DONE);
        Prefs.SetInt(DF.PREFS_KEY_SHOW_TUTORIAL, 1);
        Prefs.Save();
    }

    /// <summary>The login error dialog: caption "login_error", the text, one "dialog_close" button, the close button shown.</summary>
    public static void ShowLoginError(string text, Action? onClosed = null)
    {
        var t = LocalizedText.Current;
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog == null)
        {
            onClosed?.Invoke();
            return;
        }
        dialog.Initialize(t.login_error, text, t.dialog_close, true);
        dialog.ShowDialog(true, _ => onClosed?.Invoke());
    }

    /// <summary>The busy overlay, shown.</summary>
    public static void ShowIndicator() => SceneManager.Instance.Indicator?.Show(false);

    /// <summary>The busy overlay, hidden.</summary>
    public static void HideIndicator() => SceneManager.Instance.Indicator?.Hide(false);
}
