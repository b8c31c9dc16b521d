using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net.Records;
using Kranova.Widgets;

namespace Kranova.Game;

/// <summary>
/// The scene of one booth: the prize with its price and stock, the queue and audience, the live video with its
/// camera buttons, and either the play or reserve button or, during a play, the crane controls. It loads the booth,
/// opens its game socket and video, and turns every socket callback into interface changes.
/// </summary>
public sealed partial class SceneGame : SceneBase
{
    /// <summary>Idle seconds after which the scene returns to the prize list.</summary>
    public const float KICKOUT_TIME = 180f;

    /// <summary>The booth's background music.</summary>
    public const string BGM = DfSound.DF_BGM_UFO7;

    // Texts.
    public Text? m_PlayPoint, m_OnePlay, m_PointUnit, m_PlayTicket, m_MachineNo, m_CategoryText, m_EntryText, m_AudienceText, m_StockText, m_ReserveCountText;

    /// <summary>The scrolling prize name.</summary>
    public TextScroll? m_PrizeNameText;

    /// <summary>Shown only for ticket booths.</summary>
    public Node? m_PlayPointTicketBar, m_TicketIcon;

    /// <summary>The prize image and its button.</summary>
    public RawImage? m_PrizeImage;

    /// <inheritdoc cref="m_PrizeImage"/>
    public Button? m_PrizeImageButton;

    /// <summary>The play, reserve and landscape back buttons.</summary>
    public Button? m_PlayButton, m_ReserveButton, m_LandscapeBackButton;

    /// <summary>State images: a failed camera, reserved, waiting, now playing, and the members-only mark.</summary>
    public Node? m_CameraErrorImage, m_NowReserveImage, m_WaitImage, m_NowPlayingImage, m_VipOnly;

    /// <summary>The crane controls, the play buttons, and the reserve count's box.</summary>
    public Node? m_ControllerBase, m_PlayButtonsBase, m_ReserveCount;

    /// <summary>The picture over the video.</summary>
    public CoverImage? m_CoverImage;

    /// <summary>The four crane controllers.</summary>
    public CraneControllers? m_ControllerManager;

    /// <summary>The booth's game socket.</summary>
    public GameSocket? m_Socket;

    /// <summary>The booth's video.</summary>
    public GameStreaming? m_Streaming;

    /// <summary>The camera choice.</summary>
    public CameraController? m_CameraController;

    /// <summary>The portrait and landscape layouts.</summary>
    public GameOrientation? m_Orientation;

    /// <summary>The key hints beside the controls (landscape) and their text.</summary>
    public Node? m_KeyHints;

    /// <inheritdoc cref="m_KeyHints"/>
    public Text? m_KeyHintsText;

    /// <summary>Keyboard and gamepad for the crane controls.</summary>
    public CraneKeys? m_CraneKeys;

    /// <summary>The footer with the points, tickets, charge and contact buttons.</summary>
    public Kranova.Prizes.Footer? m_Footer;

    /// <summary>Saves the last seconds of video when a play is won.</summary>
    public WinClip? m_WinClip;

    /// <summary>The play decisions; none until set.</summary>
    public IGamePlayFlow? m_PlayFlow;

    /// <summary>The selected prize record.</summary>
    public PrizesResultData? m_PrizeData;

    /// <summary>The booth record, or none until loaded (or when refused).</summary>
    public BoothResult? m_BoothResult;

    // Play state.
    public bool m_IsPlay, m_IsReserve, m_IsCompleteReserve, m_IsStartReady, m_IsStartReadyCancel, m_IsKeep, m_IsKeepConfirm;
    public bool m_IsMainte, m_IsSoldOut, m_IsReplenish, m_IsSuccess, m_ExistEntryUser, m_IsShowPlayButton;
    public bool m_IsAssistBooth, m_IsAssistUser, m_IsVipBooth, m_IsVipUser, m_isEnablePoint, m_isEnableTicket, m_isUseTicket;
    public bool isForceTicketUse, m_IsWaitBack, m_IsKeepWebView;

    /// <summary>The user's id; -1 until read at load.</summary>
    public int m_UserId = -1;

    /// <summary>Users queued; this user's place as the server counts it (0 = next).</summary>
    public int m_EntryCount, m_ReserveOrder;

    /// <summary>Plays allowed in a row, and left in the current row; 0 or less = no limit.</summary>
    public int m_LimitCount, m_RemainingCount;

    /// <summary>Seconds: back lock after play, continue decision, keep, start confirmation; the continue dialog's time left.</summary>
    public float m_WaitBackTime = 0.6f, m_continueTime = 20, m_boothKeepTime = 180, m_GameStartReadyTime = 30, m_dialogReminingTime;

    /// <summary>Idle time after which the scene returns to the prize list.</summary>
    public CountDownTimer? m_KickoutTimer;

    /// <summary>The play area rendered last.</summary>
    public PlayButtonState m_CurrentPlayButtonState = PlayButtonState.Wait;

    /// <summary>The crane controller of the booth, once loaded.</summary>
    public CraneController? m_Controller;

    /// <summary>The last assist ratio the server sent, when it could be read.</summary>
    public float? AssistRatio { get; private set; }

    /// <summary>The selected prize's booth id.</summary>
    public int BoothId => m_PrizeData?.booth_id ?? 0;

    /// <summary>True when the booth record is loaded and the socket and video were opened.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True while the loading routine runs.</summary>
    public bool IsLoading { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        m_PlayButton?.OnClick.AddListener(OnClickPlay);
        m_ReserveButton?.OnClick.AddListener(OnClickPlay);
        m_LandscapeBackButton?.OnClick.AddListener(() => OnPrevButtonClicked(false));
        if (m_CameraController != null) m_CameraController.OnSelectedChanged = _ => UpdateCameraError(true);
        if (m_CraneKeys != null) m_CraneKeys.m_IsEnabled = () => m_CurrentPlayButtonState == PlayButtonState.NowPlay;
        m_PlayFlow ??= this;
        m_PrizeImageButton?.OnClick.AddListener(OnClickPrizeImage);
        if (m_AssistButton != null) m_AssistButton.OnClickSendAssistButton = OnClickAssist;
        TicketCountChanged += OnTicketCountChanged;
        ChargeDialogCloseRequested += OnChargeDialogCloseRequested;
    }

    /// <inheritdoc />
    public override void OnInitialize()
    {
        base.OnInitialize();
        m_Footer?.Initialize(true);
    }

    /// <inheritdoc />
    public override void DoVisible()
    {
        base.DoVisible();
        if (!m_IsPlay && !m_IsReserve && !m_IsKeep) m_KickoutTimer?.RestartTimer();
        if (SceneManager.HasScreenShape)
            OnOrientationChanged(Screen.Width < Screen.Height ? ScreenOrientation.Portrait : ScreenOrientation.Landscape);
        if (SceneManager.Instance.CurrentScene?.Name == "SceneCustomWebView" && m_IsKeep) m_IsKeepWebView = true;
    }

    /// <inheritdoc />
    public override void OnVisibledNextScene()
    {
        m_KickoutTimer?.StopTimer();
        var next = SceneManager.Instance.NextScene?.Name;
        if (next == "SceneCustomWebView") return;
        if (next == "SceneLogin") m_Socket?.Disconnect();
        base.OnVisibledNextScene();
    }

    /// <inheritdoc />
    public override void OnTransitionCompleted()
    {
        base.OnTransitionCompleted();
        // The keep dialog's resume after a web page belongs to the play decisions.
        if (m_IsKeepWebView)
        {
            m_IsKeepWebView = false;
            ResumePendingDialog();
        }
        ShowQueuedDialogs();
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(ScreenOrientation deviceOrientation)
    {
        // A minimised window reports no size: nothing changes.
        if (!SceneManager.HasScreenShape) return;
        base.OnOrientationChanged(deviceOrientation);
        var landscape = Screen.Width >= Screen.Height;
        m_Orientation?.UpdateLayout(landscape);
        if (landscape) SendAppEvent(Tracking.AppEventUtil.App_Event.PLAY_SHOW_GAME_LANDSCAPE);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_QueuedDialogs.Count > 0 && !SceneManager.Instance.IsTransition) ShowQueuedDialogs();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        TicketCountChanged -= OnTicketCountChanged;
        ChargeDialogCloseRequested -= OnChargeDialogCloseRequested;
        DropChargeHooks();
        base.OnDestroy();
    }

    // The footer under the booth follows the play: its ticket count, and its charge dialog closed after a lost play.
    void OnTicketCountChanged()
    {
        if (m_Footer is { IsDestroyed: false } footer) Kranova.Net.NetworkManager.Instance.StartRoutine(footer.DoUpdateTicketCount());
    }

    void OnChargeDialogCloseRequested() => m_Footer?.CloseChargeDialog();

    void OnClickPlay()
    {
        if (SceneManager.Instance.IsTransition) return;
        m_PlayFlow?.OnPlayPressed();
    }

    void SendAppEvent(Tracking.AppEventUtil.App_Event appEvent) =>
        SceneManager.Instance.StartRoutine(Tracking.AppEventUtil.Instance.DoSendAppEventTracking(appEvent, ""));
}
