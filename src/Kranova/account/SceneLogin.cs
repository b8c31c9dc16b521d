/*
 * Wires the sign-in choices of one screen to the requests that turn them into an API token. A tap
 * on LINE or Facebook goes to that provider's client, whose callback starts SnsLogin to trade the
 * provider token for an API token. The guest button asks for confirmation, then GuestLogin creates
 * an account and logs it in. The e-mail button only swaps the menu for the form, which does its
 * own work. Both login routines store the token through AccountState and hand over to
 * CompletedLogin.Run, and their failure branches hide the indicator so that the user can choose
 * again.
 */
using System.Collections;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.UI;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil;

namespace Kranova.Account;

/// <summary>
/// The screen where a user without a valid token chooses how to sign in: LINE, Facebook, e-mail and password, or a
/// guest account (Sign in with Apple has no client here, so its button stays hidden). Every way ends in a stored
/// API token and the change to the prize list.
/// </summary>
public sealed class SceneLogin : SceneBase
{
    /// <summary>The e-mail form.</summary>
    public LoginUseMail? m_LoginUseMail;

    /// <summary>The title.</summary>
    public Text? m_Title;

    /// <summary>The Sign in with Apple button (hidden: no client on this platform).</summary>
    public Button? m_UseAppleIDButton;

    /// <summary>Its text.</summary>
    public Text? m_UseAppleIDButtonText;

    /// <summary>The LINE button.</summary>
    public Button? m_UseLineButton;

    /// <summary>Its text.</summary>
    public Text? m_UseLineButtonText;

    /// <summary>The Facebook button.</summary>
    public Button? m_UseFacebookButton;

    /// <summary>Its text.</summary>
    public Text? m_UseFacebookButtonText;

    /// <summary>The caption above the SNS buttons (optional).</summary>
    public Text? m_SnsLoginCaptionText;

    /// <summary>The login caption (optional).</summary>
    public Text? m_LoginCaptionText;

    /// <summary>The caption above the guest button (optional).</summary>
    public Text? m_NotLoginCaptionText;

    /// <summary>The e-mail button.</summary>
    public Button? m_UseMailAddressButton;

    /// <summary>Its text.</summary>
    public Text? m_UseMailAddressButtonText;

    /// <summary>The guest button.</summary>
    public Button? m_NotLoginButton;

    /// <summary>Its text.</summary>
    public Text? m_NotLoginButtonText;

    /// <summary>The panel with the method buttons.</summary>
    public Node? m_LoginMenu;

    /// <summary>The back button's close image.</summary>
    public Sprite? m_CloseSprite;

    /// <summary>The back button's back image.</summary>
    public Sprite? m_BackSprite;

    /// <summary>The layout animator ("LoginPortrait", "LoginLandscape").</summary>
    public AnimatorComponent? m_Animator;

    /// <summary>The previous-login panel.</summary>
    public HighlightCurrentLoginMethod? m_HighlightCurrentLoginMethod;

    /// <summary>The scopes asked of LINE.</summary>
    public static readonly IReadOnlyList<string> LineScopes = ["profile", "openid", "email"];

    /// <summary>The read permissions asked of Facebook.</summary>
    public static readonly IReadOnlyList<string> FacebookPermissions = ["public_profile", "email"];

    /// <summary>True while the e-mail form shows.</summary>
    public bool IsMailFormOpen => m_LoginUseMail is { } f && f.Node.ActiveSelf;

    /// <inheritdoc />
    protected override void Awake()
    {
        // Listeners are added here and not in OnInitialize, which runs at each entry and would
        // register the same handler again on every visit, so that one tap would start several
        // logins.
        base.Awake();
        m_UseAppleIDButton?.Node.SetActive(false);
        m_UseLineButton?.OnClick.AddListener(OnClickLine);
        m_UseFacebookButton?.OnClick.AddListener(OnClickFacebook);
        m_UseMailAddressButton?.OnClick.AddListener(OnClickMail);
        m_NotLoginButton?.OnClick.AddListener(OnClickGuest);
        // The labels are read from the current language once, here. Only the title is read again
        // later, because ShowMenu and OnClickMail each replace it.
        var t = LocalizedText.Current;
        if (m_UseAppleIDButtonText != null) m_UseAppleIDButtonText.Value = t.apple_login_button_text;
        if (m_UseLineButtonText != null) m_UseLineButtonText.Value = t.line_login_button_text;
        if (m_UseFacebookButtonText != null) m_UseFacebookButtonText.Value = t.facebook_login_button_text;
        if (m_UseMailAddressButtonText != null) m_UseMailAddressButtonText.Value = t.mail_address_login_button_text;
        if (m_NotLoginButtonText != null) m_NotLoginButtonText.Value = t.guest_login_button_text;
        if (m_SnsLoginCaptionText != null) m_SnsLoginCaptionText.Value = t.sns_login_caption_text;
        if (m_LoginCaptionText != null) m_LoginCaptionText.Value = t.login_caption_text;
        if (m_NotLoginCaptionText != null) m_NotLoginCaptionText.Value = t.not_login_caption_text;
    }

    /// <summary>Each entry: the method menu, the back button hidden, the previous method highlighted.</summary>
    public override void OnInitialize()
    {
        base.OnInitialize();
        // The menu is restored before the highlight is applied, so a form left open on an earlier
        // visit does not cover the highlighted method.
        ShowMenu();
        m_HighlightCurrentLoginMethod?.HighlightCurrentLoginButton();
    }

    /// <inheritdoc />
    public override void DoVisible()
    {
        base.DoVisible();
        // The layout is worked out at each showing as well as on rotation, so the state fits the
        // screen's shape even when no orientation event comes while it is visible.
        ApplyOrientation();
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(ScreenOrientation deviceOrientation)
    {
        base.OnOrientationChanged(deviceOrientation);
        ApplyOrientation();
    }

    /// <inheritdoc />
    public override void OnTransitionCompleted()
    {
        base.OnTransitionCompleted();
        SceneManager.Instance.DelayActionFrame(SceneManager.Instance.ShowPlugins, 1);
    }

    /// <summary>Back (screen button or back key): only the e-mail form goes back to the menu.</summary>
    public override void OnPrevButtonClicked(bool isCalledByAndroidBackButton)
    {
        // With the menu showing there is nothing to go back to, so the press is dropped. The flag
        // is not looked at: the screen button and the back key act alike.
        if (!IsMailFormOpen) return;
        ShowMenu();
    }

    /// <summary>
    /// Keeps the rule that the menu and the e-mail form are not shown together and that the back
    /// button belongs to the form. OnClickMail makes the opposite switches, so a change to one
    /// needs the matching change in the other.
    /// </summary>
    void ShowMenu()
    {
        if (m_Title != null) m_Title.Value = LocalizedText.Current.login_select_title;
        m_LoginUseMail?.Node.SetActive(false);
        m_LoginMenu?.SetActive(true);
        m_PrevButton?.Node.SetActive(false);
    }

    /// <summary>The animator state for the screen's shape: "LoginPortrait" when narrower than high, else "LoginLandscape".</summary>
    public static string OrientationState() => Screen.Width < Screen.Height ? "LoginPortrait" : "LoginLandscape";

    void ApplyOrientation()
    {
        // The width must be strictly smaller for portrait: 1080 x 1920 gives "LoginPortrait",
        // while 1920 x 1080 and a square 1080 x 1080 give "LoginLandscape".
        var state = OrientationState();
        // Play is called only when the state changes, since this method runs at each showing and
        // each orientation event and should not replay the layout already in place.
        if (m_Animator != null && m_Animator.Animator.CurrentState != state) m_Animator.Animator.Play(state);
    }

    void OnClickLine()
    {
        // Taps during a scene change are ignored, so that no login starts while the screen is
        // being left or entered. The other method buttons have the same guard.
        if (SceneManager.Instance.IsTransition) return;
        LineLoginClient.Instance.Login(LineScopes, Guid.NewGuid().ToString("D"), outcome =>
        {
            // Success is the single status that goes on; each other outcome ends in the same LINE
            // error text. The GUID passed above is new for each attempt.
            if (outcome.Status == OAuthSignInStatus.Success)
            {
                StartRoutineIfActive(SnsLogin("line", outcome.AccessToken, outcome.IdToken));
                return;
            }
            CompletedLogin.ShowLoginError(LocalizedText.Current.line_login_failed);
            CompletedLogin.HideIndicator();
        });
    }

    void OnClickFacebook()
    {
        if (SceneManager.Instance.IsTransition) return;
        var facebook = FacebookLoginClient.Instance;
        facebook.LogInWithReadPermissions(FacebookPermissions, result =>
        {
            if (!facebook.IsLoggedIn) return;
            var t = LocalizedText.Current;
            // Checked in order: a cancelled result, then one whose raw text holds the quoted word
            // "error", then success. The quotes matter: {"error":{}} matches, while
            // {"error_code":1} does not. On success the token comes from the client, not from the
            // result, and the ID token is passed as empty.
            if (result.Cancelled) CompletedLogin.ShowLoginError(t.dialog_login_cancel);
            else if (result.RawResult.Contains("\"error\"", StringComparison.Ordinal)) CompletedLogin.ShowLoginError(t.dialog_token_error);
            else StartRoutineIfActive(SnsLogin("facebook", facebook.CurrentAccessToken, ""));
        });
    }

    void OnClickMail()
    {
        if (SceneManager.Instance.IsTransition) return;
        if (m_Title != null) m_Title.Value = LocalizedText.Current.mail_address_login_button_text;
        if (m_PrevButton != null)
        {
            // The image is swapped only when the button's graphic is an Image and a back sprite is
            // set; otherwise the button appears with the image it already has.
            if (m_PrevButton.TargetGraphic is Image image && m_BackSprite != null) image.Sprite = m_BackSprite;
            m_PrevButton.Node.SetActive(true);
        }
        m_LoginUseMail?.Node.SetActive(true);
        m_LoginUseMail?.Initialzie();
        m_LoginMenu?.SetActive(false);
    }

    void OnClickGuest()
    {
        if (SceneManager.Instance.IsTransition) return;
        // Started on the scene manager and not on this screen, so the event does not depend on
        // this node being active. It is sent for the tap itself, before the user has confirmed
        // anything.
        SceneManager.Instance.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.LOGIN_TAP_GUEST, ""));
        var t = LocalizedText.Current;
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog == null) return;
        dialog.Initialize(t.dialog_users_add_login_warning_title, t.dialog_users_add_login_warning_message,
            MultiButtonDialogElement.Create(t.dialog_users_add_login_warning_ok, MultiButtonDialog.BaseColor), true);
        // The dialog has one button, so the index is ignored. Closing with true is what lets the
        // callback below go on; a close with false leaves the user on the menu with no account
        // made.
        dialog.OnSelectButton = _ => dialog.CloseDialog(true);
        dialog.ShowDialog(confirmed =>
        {
            if (!confirmed) return;
            SceneManager.Instance.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.LOGIN_START_GUEST, ""));
            // Set before GuestLogin starts, so the account request already goes out with the flag
            // on.
            AppUserAgent.Instance.IsLogin = true;
            CompletedLogin.ShowIndicator();
            StartRoutineIfActive(GuestLogin());
        });
    }

    /// <summary>
    /// Provider and dialog callbacks can arrive after the screen has been hidden. The routine is
    /// then not started, and the result that came with the callback is dropped.
    /// </summary>
    void StartRoutineIfActive(IEnumerator routine)
    {
        if (Node.ActiveInHierarchy) StartRoutine(routine);
    }

    /// <summary>
    /// Two requests in a row: the first creates the account and yields its key, the second gets the
    /// API token. Each can end in success, a refusal or no reply, and only a refusal shows an error
    /// from here.
    /// </summary>
    IEnumerator GuestLogin()
    {
        var add = new UsersAddLogin();
        yield return add.DoUsersAddLogin();
        // No reply could be read: the screen is made usable again without a message of its own.
        if (add.Result == null)
        {
            CompletedLogin.HideIndicator();
            m_LoginUseMail?.SetVisibleMobileInputField(true);
            yield break;
        }
        if (!add.Result.result)
        {
            CompletedLogin.ShowLoginError(LocalizedText.Current.dialog_users_add_login_error);
            m_LoginUseMail?.SetVisibleMobileInputField(true);
            CompletedLogin.HideIndicator();
            yield break;
        }
        // The key is stored before the token request, so it stays in the preferences even when
        // that request fails.
        Engine.Storage.Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, add.Result.app_key);
        // The first flag stands for LINE and the second for Facebook, as SnsLogin sets them: (1,
        // 0) or (0, 1). A guest has neither.
        AccountState.SetProviderFlags(0, 0);
        var login = new AuthLogin();
        yield return login.DoLogin();
        if (login.Result is { result: true } ok)
        {
            CompletedLogin.ShowIndicator();
            AccountState.SetApiToken(ok.data);
            AccountState.SetProviderFlags(0, 0);
            AppUserAgent.Instance.IsLogin = true;
            HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.GUEST);
            CompletedLogin.Run(notGuest: false, checkFirstInstall: true);
        }
        else if (login.Result is { result: false })
        {
            CompletedLogin.ShowLoginError(LocalizedText.Current.activity_main_004);
            m_LoginUseMail?.SetVisibleMobileInputField(true);
            CompletedLogin.HideIndicator();
        }
        else
        {
            CompletedLogin.HideIndicator();
        }
    }

    /// <summary>
    /// Trades a provider's token for an API token. Any provider name other than "line" takes the
    /// Facebook branch on success, so a further provider needs a branch of its own.
    /// </summary>
    IEnumerator SnsLogin(string provider, string accessToken, string idToken)
    {
        CompletedLogin.ShowIndicator();
        var login = new AuthSNSLogin(accessToken, idToken);
        yield return login.DoSNSLogin(provider);
        if (login.Result is { result: true } ok)
        {
            AccountState.SetApiToken(ok.data);
            CompletedLogin.Run(notGuest: true, checkFirstInstall: true);
            if (provider == "line")
            {
                AccountState.SetProviderFlags(1, 0);
                HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.LINE);
            }
            else
            {
                AccountState.SetProviderFlags(0, 1);
                HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.FACEBOOK);
            }
            yield break;
        }
        // The data field has two meanings: the API token on success, and on refusal a message to
        // show, with a general token error in its place when empty. With no reply at all this step
        // is skipped and only the cleanup below runs.
        if (login.Result is { } refused)
            CompletedLogin.ShowLoginError(refused.data != "" ? refused.data : LocalizedText.Current.dialog_token_error);
        CompletedLogin.HideIndicator();
        // Clears the flag of the provider that failed and leaves the other one as it was.
        Engine.Storage.Prefs.SetInt(AccountState.ProviderFlagKey(provider), 0);
        Engine.Storage.Prefs.Save();
    }
}
