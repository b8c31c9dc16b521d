/*
 * Takes a login from two text fields to a signed-in session in two server steps: a hand-over
 * request yields an app key, then AuthLogin signs in. OnClickLogin hides the fields, checks the
 * input and starts the Login routine, with IsLoggingIn keeping a second attempt from starting
 * meanwhile. Prefs links the steps and later visits: Login stores the address, encrypted password
 * and key there, and Initialzie reads the first two back. Success hands over to
 * CompletedLogin.Run, which changes the scene, while EndWithoutLogin or the callback of an error
 * dialog brings the fields back for another try.
 */
using System.Collections;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;
using Kranova.Startup;

namespace Kranova.Account;

/// <summary>
/// The e-mail and password form of the login scene. It remembers the last address and (encrypted) password, turns
/// them into the account key by the hand-over request, signs in with the key, and links to the registration and
/// forgotten-password pages.
/// </summary>
public sealed class LoginUseMail : Component
{
    /// <summary>The e-mail caption.</summary>
    public Text? m_LoginCaption;

    /// <summary>The password caption.</summary>
    public Text? m_PasswordCaption;

    /// <summary>The e-mail input.</summary>
    public InputField? m_LoginInputField;

    /// <summary>The password input (masked).</summary>
    public InputField? m_PasswordInputField;

    /// <summary>The forgotten-password link.</summary>
    public Button? m_LinkRemind;

    /// <summary>Its text.</summary>
    public Text? m_LinkRemindText;

    /// <summary>The login button.</summary>
    public Button? m_Login;

    /// <summary>Its text.</summary>
    public Text? m_LoginTitle;

    /// <summary>The registration link.</summary>
    public Button? m_SignUp;

    /// <summary>Its text.</summary>
    public Text? m_SignUpText;

    /// <summary>The path of the registration page.</summary>
    public const string PAGE_APPLY = "/users/apply";

    /// <summary>The path of the forgotten-password page.</summary>
    public const string PAGE_REMIND = "/users/remind";

    /// <summary>The error code of a hand-over from another installation.</summary>
    public const string UNMATCHED_UUID = "UNMATCHED_UUID";

    /// <summary>True while a login attempt runs.</summary>
    public bool IsLoggingIn { get; private set; }

    /// <summary>Whether the fields show (they are hidden while a login runs and behind its dialogs).</summary>
    public bool IsFieldVisible { get; private set; } = true;

    /// <inheritdoc />
    protected override void Awake()
    {
        var t = LocalizedText.Current;
        if (m_LoginCaption != null) m_LoginCaption.Value = t.activity_main_005;
        if (m_PasswordCaption != null) m_PasswordCaption.Value = t.activity_main_006;
        if (m_LinkRemindText != null) m_LinkRemindText.Value = t.login_password_forget_title;
        if (m_LoginTitle != null) m_LoginTitle.Value = t.login_button_title;
        if (m_SignUpText != null) m_SignUpText.Value = t.new_register_title;
        // Return in a field only leaves the field.
        m_LoginInputField?.OnSubmit.AddListener(_ => m_LoginInputField.DeactivateInputField());
        m_PasswordInputField?.OnSubmit.AddListener(_ => m_PasswordInputField.DeactivateInputField());
        m_Login?.OnClick.AddListener(OnClickLogin);
        m_SignUp?.OnClick.AddListener(() => OpenPage(PAGE_APPLY));
        m_LinkRemind?.OnClick.AddListener(() => OpenPage(PAGE_REMIND));
    }

    /// <summary>Opens the form: the remembered address and password fill empty fields; the fields show a frame later.</summary>
    public void Initialzie()
    {
        // Only an empty field is filled, so opening the form again keeps what the user has typed.
        if (m_LoginInputField != null && m_LoginInputField.Text == "")
            m_LoginInputField.Text = Prefs.GetString(DF.PREFS_KEY_USER_ID);
        var stored = Prefs.GetString(DF.PREFS_KEY_USER_PW);
        if (m_PasswordInputField != null && m_PasswordInputField.Text == "" && stored != "")
        {
            // The iv and key come from the same store that Login uses to encrypt, so both sides
            // must keep using it or a remembered password can't be read back.
            var (iv, key) = AesKeyStore.Get();
            m_PasswordInputField.Text = AesCrypto.Decrypt(stored, iv, key);
        }
        StartRoutine(DoSetVisibleMobileInputField(true));
    }

    /// <summary>Shows or hides the fields (showing waits a frame).</summary>
    public void SetVisibleMobileInputField(bool visible)
    {
        // An inactive node gets the change directly, without a routine and so without the
        // one-frame wait.
        if (Node.ActiveInHierarchy) StartRoutine(DoSetVisibleMobileInputField(visible));
        else ApplyFieldVisibility(visible);
    }

    IEnumerator DoSetVisibleMobileInputField(bool visible)
    {
        // Only showing waits a frame; hiding has no yield before it.
        if (visible) yield return null;
        ApplyFieldVisibility(visible);
    }

    void ApplyFieldVisibility(bool visible)
    {
        IsFieldVisible = visible;
        // Either field may be unassigned, hence the null check. Hiding blocks input, switches off
        // the "Text Area" child and ends editing, so a hidden field doesn't keep the focus.
        foreach (var field in new[] { m_LoginInputField, m_PasswordInputField })
        {
            if (field == null) continue;
            field.Interactable = visible;
            field.Node.Find("Text Area")?.SetActive(visible);
            if (!visible) field.DeactivateInputField();
        }
    }

    void OpenPage(string path)
    {
        if (SceneManager.Instance.IsTransition) return;
        // Transition takes only the scene name, so the page's path travels through Prefs and has
        // to be stored before the scene change starts.
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, path);
        Prefs.Save();
        SceneManager.Instance.Transition("SceneCustomWebView", true);
    }

    /// <summary>The login button: validates, then starts the login.</summary>
    public void OnClickLogin()
    {
        ApplyFieldVisibility(false);
        if (SceneManager.Instance.IsTransition || IsLoggingIn) return;
        var t = LocalizedText.Current;
        var mail = m_LoginInputField?.Text ?? "";
        var password = m_PasswordInputField?.Text ?? "";
        // Chooses the message by which input is empty: mail "" with password "abc" gives (true,
        // false) and so activity_main_001. With both filled in, problem stays null and the login
        // goes ahead. Only exact emptiness counts, so a single space passes.
        var problem = (mail == "", password == "") switch
        {
            (true, true) => t.activity_main_003,
            (true, false) => t.activity_main_001,
            (false, true) => t.activity_main_002,
            _ => null,
        };
        if (problem != null)
        {
            // ShowLoginError runs this callback even when it gets no dialog, so the fields return
            // either way.
            CompletedLogin.ShowLoginError(problem, () => SetVisibleMobileInputField(true));
            return;
        }
        CompletedLogin.ShowIndicator();
        StartRoutine(Login(mail, password));
    }

    /// <summary>
    /// Result is read only after each request's routine has been yielded to its end. A null reply
    /// matches neither the true nor the false patterns and ends the attempt without a message.
    /// </summary>
    IEnumerator Login(string mail, string password)
    {
        IsLoggingIn = true;
        try
        {
            var handover = new UsersOldAppHandoverLogin(mail, password);
            yield return handover.DoUsersOldAppHandoverLogin();
            var reply = handover.Result;
            if (reply is { result: false, error_code: UNMATCHED_UUID })
            {
                // Forgets the stored identity and credentials, then repeats the hand-over once
                // after UserAgentStep. The retry still has the typed address and password because
                // they are parameters, not read from Prefs. If it fails too, whatever the error
                // code, the attempt ends without a dialog.
                foreach (var key in new[] { DF.PREFS_KEY_UUID, DF.PREFS_KEY_USER_AGENT, DF.PREFS_KEY_USER_ID, DF.PREFS_KEY_USER_PW, DF.PREFS_KEY_APP_LOGIN_KEY })
                    Prefs.SetString(key, "");
                Prefs.SetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0);
                Prefs.Save();
                yield return UserAgentStep.Run(Node);
                handover = new UsersOldAppHandoverLogin(mail, password);
                yield return handover.DoUsersOldAppHandoverLogin();
                reply = handover.Result;
                if (reply is not { result: true })
                {
                    EndWithoutLogin();
                    yield break;
                }
            }
            else if (reply is { result: false })
            {
                var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
                if (dialog != null)
                {
                    // The server's error code becomes the caption and its message the text. The
                    // fields stay hidden until the dialog closes.
                    dialog.Initialize(reply.error_code, reply.error_message, LocalizedText.Current.dialog_close, true);
                    dialog.ShowDialog(true, _ => SetVisibleMobileInputField(true));
                }
                CompletedLogin.HideIndicator();
                yield break;
            }
            if (reply is not { result: true })
            {
                EndWithoutLogin();
                yield break;
            }

            // Saved before AuthLogin, which is handed no arguments here. The address and password
            // therefore stay remembered even when that second step fails.
            var (iv, aesKey) = AesKeyStore.Get();
            Prefs.SetString(DF.PREFS_KEY_USER_ID, mail);
            Prefs.SetString(DF.PREFS_KEY_USER_PW, AesCrypto.Encrypt(password, iv, aesKey));
            Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, reply.app_key);
            Prefs.Save();
            var login = new AuthLogin();
            yield return login.DoLogin();
            if (login.Result is { result: true } ok)
            {
                // The token, provider flags and login type are set before Run, because Run starts
                // the login follow-ups and leaves this scene.
                AccountState.SetApiToken(ok.data);
                AccountState.SetProviderFlags(0, 0);
                AppUserAgent.Instance.IsLogin = true;
                HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.MAIL);
                CompletedLogin.Run(notGuest: true, checkFirstInstall: true);
                yield break;
            }
            if (login.Result is { result: false })
            {
                // Reached only when the server answered with a refusal; a missing result falls
                // through to EndWithoutLogin.
                CompletedLogin.ShowLoginError(LocalizedText.Current.activity_main_004, () => SetVisibleMobileInputField(true));
                CompletedLogin.HideIndicator();
                yield break;
            }
            EndWithoutLogin();
        }
        finally { IsLoggingIn = false; }
    }

    /// <summary>
    /// Ends an attempt that has no dialog to wait for, so the fields are restored here instead of
    /// in a close callback.
    /// </summary>
    void EndWithoutLogin()
    {
        SetVisibleMobileInputField(true);
        CompletedLogin.HideIndicator();
    }
}
