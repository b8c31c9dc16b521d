using System.Collections;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.UI;
using Kranova.Search;
using Kranova.Tracking;

namespace Kranova.Prizes;

/// <summary>
/// The home screen, the scene the app always returns to: the top page, a prize list or the feature list under the
/// event area, with the search bar above and the footer and side menu below. It decides what is loaded on arrival
/// (by the scene it comes from), routes every <see cref="PrizeSearchData"/> to its list, shows the arrival dialogs and
/// answers links that name a list.
/// </summary>
public sealed partial class ScenePrizeList : SceneBase, IUrlSchemeSearch
{
    /// <summary>The main content shown.</summary>
    public enum PrizeListShowType
    {
        /// <summary>The top page.</summary>
        TOP = 0,

        /// <summary>A prize list.</summary>
        PRIZE_LIST = 1,

        /// <summary>The feature list.</summary>
        FEATURE_LIST = 2,
    }

    /// <summary>The scene names the arrival compares with.</summary>
    public const string SPLASH = "SceneSplash", LOGIN = "SceneLogin", GAME = "SceneGame", WEB_VIEW = "SceneCustomWebView";

    /// <summary>The banner carousel's container; active only while banners are shown.</summary>
    public Node? m_Carousel;

    /// <summary>The two places the carousel can hang in.</summary>
    public RectTransform? m_CarouselParentTop, m_CarouselParentPrizeList;

    /// <summary>The top page's banner carousel.</summary>
    public PrizeCarousel? m_AdBanner;

    /// <summary>The single event picture above an event's prize list.</summary>
    public OneImageCarousel? m_FeatureImage;

    /// <summary>The carousel's rectangle.</summary>
    public RectTransform? m_CoruselTransform;

    /// <summary>The prize list.</summary>
    public PrizeList? m_PrizeList;

    /// <summary>The top page.</summary>
    public PrizeListTop? m_PrizeListTop;

    /// <summary>The feature list.</summary>
    public FeatureList? m_FeatureList;

    /// <summary>The side menu.</summary>
    public SideMenu? m_SideMenu;

    /// <summary>Plays "PrizeListPortrait" or "PrizeListLandscape".</summary>
    public AnimatorComponent? m_Animator;

    /// <summary>The picture shown instead of an empty prize list.</summary>
    public RawImage? m_MaintenanceAnnounceImage;

    /// <summary>The search bar and panel.</summary>
    public PrizesTextSearch? m_PrizeTextSearch;

    /// <summary>What the current content shows; none until the first arrival.</summary>
    public PrizeSearchData? m_CurrentSearchData;

    /// <summary>The content shown.</summary>
    public PrizeListShowType m_CurrentShowType = PrizeListShowType.TOP;

    /// <summary>The object of the content shown.</summary>
    public Node? MainContentObject;

    /// <summary>The height given to the banner carousel's paged view.</summary>
    public float m_CoruselHeight = 528;

    /// <summary>The footer.</summary>
    public Footer? m_Footer;

    /// <summary>The pull-to-refresh control and the scroll-to-top button (they follow the content shown).</summary>
    public ReloadContents? m_ReloadContents;

    /// <summary>The scroll-to-top button.</summary>
    public ScrollTopButton? m_ScrollTopButton;

    /// <summary>A link may be acted on next frame.</summary>
    public bool m_UrlSchemeActive;

    /// <summary>The last prize-list request has become a list.</summary>
    public bool m_isListLoaded;

    /// <summary>The next list request is the first after an arrival.</summary>
    public bool m_isLoadInitialize;

    /// <summary>A pull-to-refresh reload runs.</summary>
    public bool m_isUpdateUpdatePrizeElement;

    /// <summary>The event area has finished (shown or given up).</summary>
    public bool m_isLoadCorusel;

    /// <summary>State of the empty-list picture.</summary>
    public bool m_isMaintenance, m_isShowMaintenanceImage;

    /// <summary>The login bonus waits until a link's action has finished.</summary>
    public bool m_doGetLoginBonusLater;

    /// <summary>The bonus ticket dialog in use.</summary>
    public Kranova.Account.BonusTicketsDialog? m_BonusTicketsDialog;

    /// <summary>The event area is being built.</summary>
    public bool isGuardRequst;

    Routine? m_CreatePrizesCoroutine;
    ScreenOrientation? _laidOutFor;
    Action<bool>? _chargeClosed;

    /// <summary>How many list requests were sent, by address (for the tables of the tests).</summary>
    public static List<string> RequestedLists { get; } = [];

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (m_AdBanner != null) m_AdBanner.OnDontShowCarousel += OnDontShowCarousel;
        if (m_FeatureImage != null) m_FeatureImage.OnDontShowCarousel += OnDontShowCarousel;
        m_CurrentShowType = PrizeListShowType.TOP;
        if (SceneManager.Instance.CurrentScene == this)
        {
            OnInitialize();
            StartRoutine(OnInitializeAsync());
        }
        Action<PrizeSearchData> search = data => StartRoutine(DoPrizeUpateOnSearch(data));
        if (m_PrizeTextSearch != null) m_PrizeTextSearch.OnSearchAction = search;
        if (m_PrizeListTop != null) m_PrizeListTop.OnSearchAction = search;
        if (m_FeatureList != null) m_FeatureList.OnSearchAction = search;
    }

    static SceneManager Manager => SceneManager.Instance;

    static Indicator? Overlay => SceneManager.Instance.Indicator;

    string? ComingFrom => Manager.CurrentScene is { } s && s != this ? s.Name : null;

    // ---- contents ----

    /// <summary>Shows the top page.</summary>
    public void ShowTopContent() => ShowContent(PrizeListShowType.TOP);

    /// <summary>Shows the prize list.</summary>
    public void ShowPrizeListContent() => ShowContent(PrizeListShowType.PRIZE_LIST);

    /// <summary>Shows the feature list.</summary>
    public void ShowFeatureListContent() => ShowContent(PrizeListShowType.FEATURE_LIST);

    void ShowContent(PrizeListShowType type)
    {
        m_PrizeListTop?.Node.SetActive(type == PrizeListShowType.TOP);
        m_PrizeList?.Node.SetActive(type == PrizeListShowType.PRIZE_LIST);
        m_FeatureList?.Node.SetActive(type == PrizeListShowType.FEATURE_LIST);
        MainContentObject = type switch
        {
            PrizeListShowType.TOP => m_PrizeListTop?.Node,
            PrizeListShowType.PRIZE_LIST => m_PrizeList?.Node,
            _ => m_FeatureList?.Node,
        };
        m_CurrentShowType = type;
        MoveCarousel();
        var scroll = type switch
        {
            PrizeListShowType.TOP => m_PrizeListTop?._scrollRect,
            PrizeListShowType.PRIZE_LIST => m_PrizeList?._scrollRect,
            _ => m_FeatureList?._scrollRect,
        };
        var carousel = type switch
        {
            PrizeListShowType.TOP => m_PrizeListTop?.m_CarouselRectTransform,
            PrizeListShowType.PRIZE_LIST => m_PrizeList?.m_CarouselRectTransform,
            _ => null,
        };
        m_ReloadContents?.SetTarget(scroll, carousel);
        m_ScrollTopButton?.SetScrollRect(scroll);
    }

    /// <summary>Shows or hides the content shown (the search panel hides it while open).</summary>
    public void SetShowMainContent(bool value) => MainContentObject?.SetActive(value);

    /// <summary>Opens the search panel.</summary>
    public void ShowSearchPanel() => m_PrizeTextSearch?.ShowSearchPanel();

    /// <summary>Hangs the carousel in the prize list while it is shown, else at the top page's head.</summary>
    public void MoveCarousel()
    {
        if (m_CoruselTransform == null) return;
        if (m_CurrentShowType == PrizeListShowType.PRIZE_LIST && m_CarouselParentPrizeList != null)
        {
            m_CoruselTransform.Node.SetParent(m_CarouselParentPrizeList.Node);
            m_CoruselTransform.Node.SiblingIndex = 1;
        }
        else if (m_CarouselParentTop != null) m_CoruselTransform.Node.SetParent(m_CarouselParentTop.Node);
    }

    /// <summary>Gives the banner carousel no height and switches off the event area.</summary>
    public void HideCarousel()
    {
        m_AdBanner?.UpdateLayout(0);
        m_AdBanner?.SetupEventData();
        m_Carousel?.SetActive(false);
        if (m_FeatureImage != null)
        {
            m_FeatureImage.SetupEventData();
            m_FeatureImage.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, 0);
            m_FeatureImage.EventImagesElement?.Node.SetActive(false);
        }
    }

    /// <summary>Either carousel has nothing to show.</summary>
    public void OnDontShowCarousel()
    {
        Kranova.Engine.Storage.Prefs.SetString(DF.PREFS_KEY_EVENTDIALOG, "");
        Kranova.Engine.Storage.Prefs.Save();
        HideCarousel();
        m_isLoadCorusel = true;
    }

    /// <summary>The content shown is ready.</summary>
    public bool isLoadPrizeElements() => m_CurrentShowType switch
    {
        PrizeListShowType.PRIZE_LIST => m_isListLoaded,
        PrizeListShowType.FEATURE_LIST => m_FeatureList?.IsInitialize ?? true,
        _ => m_PrizeListTop?.IsInitialize ?? true,
    };

    /// <summary>Prize pictures are still loading (the game waits for this before it starts).</summary>
    public bool IsLoadingPrizeElements() => m_PrizeList?.IsLoadingElements() ?? false;

    /// <summary>Reloads the content shown (pull-to-refresh).</summary>
    public void UpdatePrizeElements() => StartRoutine(DoUpdatePrizeElements());

    /// <summary>Reloads the content shown, as a routine to wait for.</summary>
    public IEnumerator DoUpdatePrizeElements() => DoUpdatePrizeElementsBody();

    /// <summary>Shows all prizes (the top page's show-all button).</summary>
    public void LoadAllPrizes() => Manager.StartRoutine(DoLoadAllPrizes());

    /// <summary>Shows the feature list.</summary>
    public void LoadFeatureList()
    {
        m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.FeatureList };
        Manager.StartRoutine(DoLoadFeatureList());
    }

    /// <summary>Shows the top page.</summary>
    public void LoadTopPrizes()
    {
        m_CurrentSearchData = new PrizeSearchData { SearchType = PrizeSearchData.SearchTypes.Top };
        Manager.StartRoutine(DoLoadTopPrizes());
    }

    /// <summary>Sets the texts again after a language change.</summary>
    public void InitializeText()
    {
        m_Footer?.Initialize(false);
        m_PrizeTextSearch?.UpdateText();
        // The section titles and fixed button captions the templates set.
        LocalizedLabel.UpdateAll(Node);
    }

    /// <summary>Refreshes the footer and the event area.</summary>
    public void UpdateUserPointAndShowEvent()
    {
        m_Footer?.Initialize(false);
        StartRoutine(DoShowEvent());
    }

    // ---- scene contract ----

    /// <inheritdoc />
    public override void DoVisible()
    {
        base.DoVisible();
        var shape = Screen.Width < Screen.Height ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
        // The same shape as when the scene was left keeps the list laid out where it stands.
        if (shape != _laidOutFor) OnOrientationChanged(shape);
        if (ComingFrom == WEB_VIEW) UpdateUserPointAndShowEvent();
        if (_chargeClosed != null) PointChargeHub.Instance.Closed -= _chargeClosed;
        _chargeClosed = _ =>
        {
            FirebaseAnalyticsUtil.Instance.setScreen(Name, Name + "Class");
            UpdateUserPointAndShowEvent();
        };
        PointChargeHub.Instance.Closed += _chargeClosed;
    }

    /// <inheritdoc />
    public override void OnExit()
    {
        if (_chargeClosed != null) PointChargeHub.Instance.Closed -= _chargeClosed;
        _chargeClosed = null;
        base.OnExit();
    }

    /// <inheritdoc />
    public override void OnTransitionCompleted()
    {
        base.OnTransitionCompleted();
        Manager.ClearHistroy();
        Manager.DelayActionFrame(() =>
        {
            Manager.ShowPlugins();
            m_PrizeTextSearch?.OnInitializeComplete();
        }, 1);
    }

    /// <inheritdoc />
    public override void OnVisibledNextScene()
    {
        m_PrizeTextSearch?.HideMobileInputField();
        base.OnVisibledNextScene();
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(ScreenOrientation deviceOrientation)
    {
        base.OnOrientationChanged(deviceOrientation);
        _laidOutFor = deviceOrientation;
        var portrait = Screen.Width < Screen.Height;
        m_Animator?.Animator.Play(portrait ? "PrizeListPortrait" : "PrizeListLandscape");
        m_PrizeList?.UpdateLayoutByChangeOrientation(deviceOrientation);
        m_PrizeTextSearch?.OnOrientationChanged();
        base.OnOrientationChanged(deviceOrientation);
    }

    /// <inheritdoc />
    public override void OnPrevButtonClicked(bool isCalledByAndroidBackButton)
    {
        if (m_SideMenu is { IsVisible: true })
        {
            m_SideMenu.Hide();
            UpdateUserPointAndShowEvent();
            return;
        }
        if (m_PrizeTextSearch is { IsShowSearchPanel: true })
        {
            m_PrizeTextSearch.HideSearchPanel();
            return;
        }
        var dialog = DialogManager.Instance.GetOrCreateDialog<MultiButtonDialog>("");
        if (dialog == null) return;
        dialog.OkCancelInitialize("", LocalizedText.Current.alert_login_exit, "OK", "Cancel", true);
        dialog.ShowDialog(ok =>
        {
            if (ok) QuitApplication();
        });
    }

    /// <summary>What OK in the quit question does (the tests keep the app running).</summary>
    public static Action QuitApplication { get; set; } = () => Application.Quit();

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_UrlSchemeActive && !Manager.IsTransition)
        {
            m_UrlSchemeActive = false;
            UrlSchemeEvent();
        }
    }
}
