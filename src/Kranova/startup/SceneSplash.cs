using System.Collections;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil;

namespace Kranova.Startup;

/// <summary>
/// The first scene: while the logo animation plays it builds the user agent, fetches the configuration, checks the
/// version (with its update dialog), sets the language, checks the stored token (or signs in again with LINE,
/// Facebook or the stored account key) and starts the tracking clients; then it leaves to the prize list, or to the
/// login scene once the logo animation allows it.
/// </summary>
public sealed partial class SceneSplash : SceneBase
{
    /// <summary>The steps of the version check.</summary>
    public enum VersionUpState
    {
        /// <summary>No usable reply yet.</summary>
        STATE_NONE = 0,

        /// <summary>The update dialog is to be shown (or skipped).</summary>
        STATE_SHOW_DIALOG = 1,

        /// <summary>The update dialog is open.</summary>
        STATE_WAIT = 2,

        /// <summary>The version step is over; sign-in goes on.</summary>
        STATE_DO_LOGIN = 3,
    }

    /// <summary>The Firebase user property of the A/B group drawn on the first start.</summary>
    public const string AB_TEST_PROPERTY = "効果測定フラグ_ABテスト";

    /// <summary>The decision loop's shortest counted time before the prize list, in seconds.</summary>
    public const float MINIMUM_ELAPSED = 1.0f;

    /// <summary>The icon's animator; switched off when the icon animation reports its end.</summary>
    public AnimatorComponent? m_IconAnimator;

    /// <summary>The logo animation.</summary>
    public SplashAnimation? m_SplashAnimation;

    /// <summary>The loading image shown before the login scene.</summary>
    public SplashLoadingImage? m_LoadingImage;

    /// <summary>The part of the layout that holds the logo and the tutorial image; smaller in landscape (optional).</summary>
    public Node? m_Stage;

    /// <summary>The token check's outcome; null while it runs.</summary>
    public bool? isValidToken;

    /// <summary>The Facebook client is initialised (and any automatic Facebook re-login has finished).</summary>
    public bool isFaceBookInit;

    /// <summary>The LINE token check has been issued, or is not needed.</summary>
    public bool isLineConfirm;

    /// <summary>The attribution client has been started.</summary>
    public bool isAppsflyerInit;

    /// <summary>The one silent re-login has been started.</summary>
    public bool isRetryLoginFlg;

    /// <summary>The configuration has been fetched.</summary>
    public bool isGetConfig;

    /// <summary>An app language is set.</summary>
    public bool isSetAppLanguage;

    /// <summary>The language step has started.</summary>
    public bool isShowSetLanguageDialog;

    /// <summary>Time counted by the decision loop; negative pauses it.</summary>
    public float elapsedTime;

    /// <summary>The analytics dependency check, until the loop has seen it end.</summary>
    public Task<string>? firebaseDependenciesTask;

    /// <summary>The version step's state.</summary>
    public VersionUpState versionUpState = VersionUpState.STATE_NONE;

    /// <summary>The version reply asks for the update dialog.</summary>
    public bool isShowUpdateDialog;

    /// <summary>The update is forced.</summary>
    public bool isForceUpdate;

    /// <summary>Where the update dialog sends the user.</summary>
    public string storeUrl = "";

    // Each token check has a number; only the newest one's answer counts.
    int m_TokenStep;

    /// <summary>Where the decision loop left the splash: "ScenePrizeList", "SceneLogin", or null while it runs.</summary>
    public string? Exit { get; private set; }

    /// <summary>True when the login scene may follow: there is no loading image or it allows the change.</summary>
    public bool IsFinishLogoAnimation => m_LoadingImage == null || m_LoadingImage.EnableTransition;

    /// <summary>The analytics dependency check; ends at once: "available" when the usage logs' folder can be written.</summary>
    public static Func<Task<string>> CheckFirebaseDependencies { get; set; } =
        () => Task.FromResult(Kranova.Tracking.TrackingLog.IsWritable() ? "available" : "unavailable");

    /// <summary>Raised by the icon animation at its end: switches the icon's animator off.</summary>
    public void OnFinishAnimation()
    {
        if (m_IconAnimator != null) m_IconAnimator.Animator.Enabled = false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var manager = SceneManager.Instance;
        OnOrientationChanged(manager.GetDeviceOrientation());
        var agent = AppUserAgent.Instance;
        if (!agent.isCreatedUserAgent())
            FirebaseAnalyticsUtil.Instance.setUserProperty(AB_TEST_PROPERTY, Random.Shared.Next(2) == 0 ? "0" : "1");
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, "");
        Prefs.Save();
        // The version is compared before the user-agent step, which stores the running version, may have run.
        var versionChanged = Prefs.GetString(DF.PREFS_KEY_APP_VERSION) != agent.GetBuildVersion();
        manager.StartRoutine(UserAgentThenChecks());
        if (versionChanged)
        {
            Prefs.SetInt(DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0);
            Prefs.Save();
        }
        LineLoginClient.Instance.SetupSDK(Kranova.App.Environment.Instance.GetProductFlavors().m_LineChannelId);
        elapsedTime = 0;
        Prefs.SetString(DF.PREFS_KEY_EVENTDIALOG, "");
        Prefs.Save();
        MigrateLoginType();
        var facebook = FacebookLoginClient.Instance;
        if (facebook.IsInitialized)
        {
            facebook.ActivateApp();
            isFaceBookInit = true;
        }
        else facebook.Init(OnFacebookInitComplete);
        if (Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 0) == 1) manager.StartRoutine(LineVerification());
        else isLineConfirm = true;
        if (Prefs.GetInt(DF.PREFS_IS_BGM_MUTED, 1) == 1) SoundManager.Instance.ChangeMute(true);
        manager.StartRoutine(Configuration());
        if (ApplicationLanguageUtil.getApplicationLanguage() != ApplicationLanguageUtil.systemLanguage.Other)
        {
            ApplicationLanguageUtil.setUserProfile();
            isSetAppLanguage = true;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var check = CheckFirebaseDependencies();
        firebaseDependenciesTask = check;
        SceneManager.Instance.StartRoutine(ReportScreenWhenAvailable(check));
        m_SplashAnimation?.StartAnimation();
    }

    // The dependency check's continuation only reports the screen view.
    IEnumerator ReportScreenWhenAvailable(Task<string> check)
    {
        var status = OffMainThread.Run(() => check, _ => "");
        yield return status;
        if (status.Result == "available") FirebaseAnalyticsUtil.Instance.setScreen(Name, Name + "Class");
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(ScreenOrientation deviceOrientation)
    {
        base.OnOrientationChanged(deviceOrientation);
        if (m_Stage == null) return;
        var landscape = Screen.Width >= Screen.Height;
        m_Stage.Rect.LocalScale = new System.Numerics.Vector2(landscape ? 0.5f : 1f);
        m_Stage.Rect.AnchoredPosition = new System.Numerics.Vector2(0, landscape ? 140 : 0);
        if (m_LoadingImage?.m_LoadingImage is { } bar)
        {
            var anchor = new System.Numerics.Vector2(0.5f, landscape ? 0.22f : 0.16f);
            bar.Node.Rect.AnchorMin = anchor;
            bar.Node.Rect.AnchorMax = anchor;
        }
    }

    /// <summary>A stored login type of none becomes the method the provider flags name.</summary>
    public static void MigrateLoginType()
    {
        if (HighlightCurrentLoginMethod.GetCurrentLoginType() != LoginTypes.NONE) return;
        if (Prefs.GetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, 0) == 1) HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.FACEBOOK);
        else if (Prefs.GetInt(DF.PREFS_KEY_LINE_LOGIN, 0) == 1) HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.LINE);
        else if (Prefs.HasKey(DF.PREFS_KEY_APPLE_USER_ID)) HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.APPLE);
    }

    IEnumerator UserAgentThenChecks()
    {
        yield return UserAgentStep.Run(Node);
        var manager = SceneManager.Instance;
        manager.StartRoutine(VersionStep());
        StartTokenStep();
    }

    IEnumerator Configuration()
    {
        yield return NetworkManager.Instance.GetConfiguration();
        isGetConfig = true;
    }
}
