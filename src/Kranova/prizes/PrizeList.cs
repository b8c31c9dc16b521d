using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// The scrolling grid of prizes: pooled elements, paired with the prizes by index, on a load-reduced layout that
/// keeps only the rows near the viewport alive. Elements load when the layout activates them; a tap opens the booth
/// unless the list moved within the last 0.05 s.
/// </summary>
public sealed class PrizeList : ElementGridList<PrizeElement>
{
    /// <summary>The element count handed to the layout (it keeps the viewport's rows plus 3 alive).</summary>
    public const int INITIALIZE_CREATE_COUNT = 8;

    /// <summary>How long after a movement taps are ignored, in seconds.</summary>
    public const float SCROLL_GUARD_SECONDS = 0.05f;

    /// <summary>The content's grid group, offered to others as <see cref="LayoutGroup"/>.</summary>
    public PrizeAdLayoutGroup? m_PrizeLayoutGroup;

    /// <summary>The load-reduced layout of the content.</summary>
    public PrizeAdLoadReducedScrollLayout? Layout;

    /// <summary>The prizes shown.</summary>
    public List<PrizesResultData>? m_PrizeList;

    /// <summary>Elements shown at once when a list is built: 8, or the prize count below 8.</summary>
    public int initializeCreateCount;

    /// <summary>The element pool, made with the first list.</summary>
    public PrizeElementPool? m_ElementPool;

    /// <summary>
    /// What a tap on a prize does; the booth opening when not set. The owning scene may replace it (a tap is
    /// still ignored while the list moves).
    /// </summary>
    public Action<PrizesResultData>? OnClickPrizeAction;

    /// <summary>The list has moved within the last 0.05 s (any list: one flag for the process).</summary>
    public static bool IsScroll { get; set; }

    /// <summary>How many prizes the current list has (0 when none was given).</summary>
    public int PrizeCount => m_PrizeList?.Count ?? 0;

    /// <summary>The content's grid group.</summary>
    public PrizeAdLayoutGroup? LayoutGroup => m_PrizeLayoutGroup;

    /// <inheritdoc />
    protected override float ScrollGuard => SCROLL_GUARD_SECONDS;

    /// <inheritdoc />
    protected override bool Scrolled { set => IsScroll = value; }

    /// <inheritdoc />
    protected override ElementPool<PrizeElement>? Pool => m_ElementPool;

    /// <inheritdoc />
    protected override LoadReducedScrollLayout? GridLayout => Layout;

    /// <inheritdoc />
    protected override ElementPool<PrizeElement> CreatePool(Node? parent, int count) => m_ElementPool = new PrizeElementPool(parent, count);

    /// <summary>Builds the list for these prizes, over frames, on the scene manager.</summary>
    public void InitializeList(List<PrizesResultData> prizes) => SceneManager.Instance.StartRoutine(DoInitializeList(prizes ?? new()));

    IEnumerator DoInitializeList(List<PrizesResultData> prizes)
    {
        IsInitialize = false;
        m_PrizeList = prizes;
        yield return null;
        if (Layout == null) yield break;

        yield return PreparePool(Layout, prizes.Count);
        ScrollToTop();
        HideChildren();
        PrizeElement.InitializeElementCount();

        initializeCreateCount = prizes.Count <= 7 ? prizes.Count : INITIALIZE_CREATE_COUNT;
        var elements = m_ElementPool!.GetElements(prizes.Count);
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
        yield return LayOut(Layout, elements, initializeCreateCount);
        m_CurrentViewPortHeight = ViewportHeight;
        IsInitialize = true;
        yield return null;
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
}
