using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net.Records;
using Kranova.Startup;

namespace Kranova.Prizes;

/// <summary>
/// The scrolling grid of prizes: pooled elements, paired with the prizes by index, on a load-reduced layout that
/// keeps only the rows near the viewport alive. Elements load when the layout activates them; a tap opens the booth
/// unless the list moved within the last 0.05 s.
/// </summary>
public sealed class PrizeList : Component
{
    /// <summary>The element count handed to the layout (it keeps the viewport's rows plus 3 alive).</summary>
    public const int INITIALIZE_CREATE_COUNT = 8;

    /// <summary>How long after a movement taps are ignored, in seconds.</summary>
    public const float SCROLL_GUARD_SECONDS = 0.05f;

    /// <summary>The scroll content.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The content's grid group, offered to others as <see cref="LayoutGroup"/>.</summary>
    public PrizeAdLayoutGroup? m_PrizeLayoutGroup;

    /// <summary>The event carousel that scrolls with the list.</summary>
    public RectTransform? m_CarouselRectTransform;

    /// <summary>The scroll viewport.</summary>
    public RectTransform? m_ViewportRectTransform;

    /// <summary>The load-reduced layout of the content.</summary>
    public PrizeAdLoadReducedScrollLayout? Layout;

    /// <summary>The viewport height last laid out for.</summary>
    public float m_CurrentViewPortHeight;

    /// <summary>The scroll view, found on first use.</summary>
    public ScrollRectFaster? _scrollRect;

    /// <summary>The prizes shown.</summary>
    public List<PrizesResultData>? m_PrizeList;

    /// <summary>Elements shown at once when a list is built: 8, or the prize count below 8.</summary>
    public int initializeCreateCount;

    /// <summary>The element pool, made with the first list.</summary>
    public PrizeElementPool? m_ElementPool;

    /// <summary>Remaining time of <see cref="IsScroll"/>.</summary>
    public float activeTime;

    /// <summary>
    /// What a tap on a prize does; the booth opening when not set. The owning scene may replace it (a tap is
    /// still ignored while the list moves).
    /// </summary>
    public Action<PrizesResultData>? OnClickPrizeAction;

    /// <summary>The list has moved within the last 0.05 s (any list: one flag for the process).</summary>
    public static bool IsScroll { get; set; }

    /// <summary>The last list given has been built and laid out.</summary>
    public bool IsInitialize { get; private set; }

    /// <summary>How many prizes the current list has (0 when none was given).</summary>
    public int PrizeCount => m_PrizeList?.Count ?? 0;

    /// <summary>The content's grid group.</summary>
    public PrizeAdLayoutGroup? LayoutGroup => m_PrizeLayoutGroup;

    ScrollRectFaster? ScrollView => _scrollRect ??= Node.GetComponentInChildren<ScrollRectFaster>(includeInactive: true)
        ?? Node.GetComponentInParent<ScrollRectFaster>();

    ScrollRectFaster? _listening;

    /// <inheritdoc />
    protected override void OnEnable() => Listen();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = null;
    }

    // The scroll view may be set after the list was enabled: follow the one in use.
    void Listen()
    {
        var view = ScrollView;
        if (_listening == view) return;
        _listening?.OnValueChanged.RemoveListener(OnScrolled);
        _listening = view;
        _listening?.OnValueChanged.AddListener(OnScrolled);
    }

    void OnScrolled(System.Numerics.Vector2 _)
    {
        IsScroll = true;
        activeTime = SCROLL_GUARD_SECONDS;
    }

    /// <summary>Builds the list for these prizes, over frames, on the scene manager.</summary>
    public void InitializeList(List<PrizesResultData> prizes) => SceneManager.Instance.StartRoutine(DoInitializeList(prizes ?? new()));

    IEnumerator DoInitializeList(List<PrizesResultData> prizes)
    {
        IsInitialize = false;
        m_PrizeList = prizes;
        yield return null;
        if (Layout == null) yield break;

        if (m_ElementPool == null)
        {
            m_ElementPool = new PrizeElementPool(Layout.GetElementsPool(), prizes.Count);
            while (!m_ElementPool.IsInitList) yield return null;
        }
        if (m_ElementPool.Size < prizes.Count) m_ElementPool.ResizePool(prizes.Count);
        if (m_ContentRect != null && m_ContentRect.AnchoredPosition.Y > 0 && ScrollView != null) ScrollView.VerticalNormalizedPosition = 1;
        HideChildren();
        PrizeElement.InitializeElementCount();

        initializeCreateCount = prizes.Count <= 7 ? prizes.Count : INITIALIZE_CREATE_COUNT;
        var elements = m_ElementPool.GetElements(prizes.Count);
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var prize = prizes[i];
            element.m_PrizeData = prize;
            element.OnClickAction = () =>
            {
                if (IsScroll) return;
                if (OnClickPrizeAction != null) OnClickPrizeAction(prize);
                else BoothOpening.OpenBooth(prize);
            };
        }
        var useCoroutine = SceneManager.Instance.CurrentScene?.Name == nameof(SceneSplash);
        Layout.InitializeElementsList(elements.Cast<LoadReducedScrollElement>().ToList(), initializeCreateCount, useCoroutine);
        while (!Layout.IsInitialize) yield return null;
        m_CurrentViewPortHeight = ViewportHeight;
        IsInitialize = true;
        yield return null;
    }

    float ViewportHeight => m_ViewportRectTransform?.LocalRect.Height ?? 0;

    /// <summary>Clears <see cref="IsInitialize"/>, deactivates every pooled element and forgets that it was loaded.</summary>
    public void HideChildren()
    {
        IsInitialize = false;
        if (m_ElementPool == null) return;
        foreach (var element in m_ElementPool.Elements)
        {
            if (element.IsDestroyed) continue;
            element.Node.SetActive(false);
            element.isLoadData = false;
        }
    }

    /// <summary>True while any pooled element has a load running; false without a pool.</summary>
    public bool IsLoadingElements() => m_ElementPool != null && m_ElementPool.Elements.Any(e => e.IsRunCoroutine);

    /// <summary>Three columns in either orientation; an initialised list is sized and laid out again where it stands.</summary>
    public void UpdateLayoutByChangeOrientation(ScreenOrientation orientation)
    {
        if (Layout == null) return;
        Layout.ColumnCount = 3;
        if (!IsInitialize) return;
        Layout.SettingContentSize();
        Layout.ResetElements(LoadReducedScrollLayout.DEFAULT_ELEMENT_COUNT);
    }

    /// <summary>The content length used for an empty list (the picture shown instead of prizes).</summary>
    public void SetPrizeContentHeight(float height) => Layout?.SetMinContentSize(height);

    /// <inheritdoc />
    protected override void Update()
    {
        Listen();
        if (m_CarouselRectTransform != null && m_ContentRect != null)
        {
            var y = m_ContentRect.AnchoredPosition.Y;
            m_CarouselRectTransform.AnchoredPosition = m_CarouselRectTransform.AnchoredPosition with { Y = y > 0 ? y : 0 };
        }
        activeTime -= Time.DeltaTime;
        if (activeTime <= 0) IsScroll = false;
        if (IsInitialize && Layout != null && ViewportHeight != m_CurrentViewPortHeight)
        {
            Layout.SettingContentSize();
            Layout.ResetElements(LoadReducedScrollLayout.DEFAULT_ELEMENT_COUNT);
            m_CurrentViewPortHeight = ViewportHeight;
        }
    }
}
