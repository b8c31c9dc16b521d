using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Startup;

namespace Kranova.Prizes;

/// <summary>
/// The plumbing a grid of pooled elements shares: the scroll view it follows (taps are ignored a moment after a
/// movement), the event carousel kept at the top of the content, the pool made with the first list, and the layout
/// sized again when the viewport's height changes.
/// </summary>
public abstract class ElementGridList<TElement> : Component where TElement : NumberedLoadElement
{
    /// <summary>The scroll content.</summary>
    public RectTransform? m_ContentRect;

    /// <summary>The event carousel, kept at the top of the content.</summary>
    public RectTransform? m_CarouselRectTransform;

    /// <summary>The scroll viewport.</summary>
    public RectTransform? m_ViewportRectTransform;

    /// <summary>The scroll view, found on first use.</summary>
    public ScrollRectFaster? _scrollRect;

    /// <summary>The viewport height last laid out for.</summary>
    public float m_CurrentViewPortHeight;

    /// <summary>Remaining time of the moved-lately flag.</summary>
    public float activeTime;

    /// <summary>The list is built and laid out.</summary>
    public bool IsInitialize { get; protected set; }

    /// <summary>The scroll view in use.</summary>
    protected ScrollRectFaster? ScrollView => _scrollRect ??= Node.GetComponentInChildren<ScrollRectFaster>(includeInactive: true)
        ?? Node.GetComponentInParent<ScrollRectFaster>();

    /// <summary>The viewport's height now.</summary>
    protected float ViewportHeight => m_ViewportRectTransform?.LocalRect.Height ?? 0;

    /// <summary>How long after a movement taps are ignored, in seconds.</summary>
    protected abstract float ScrollGuard { get; }

    /// <summary>The moved-lately flag the taps look at.</summary>
    protected abstract bool Scrolled { set; }

    /// <summary>The element pool, or none before the first list.</summary>
    protected abstract ElementPool<TElement>? Pool { get; }

    /// <summary>The load-reduced layout of the content.</summary>
    protected abstract LoadReducedScrollLayout? GridLayout { get; }

    /// <summary>Makes and keeps the pool, its elements under <paramref name="parent"/>.</summary>
    protected abstract ElementPool<TElement> CreatePool(Node? parent, int count);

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
        Scrolled = true;
        activeTime = ScrollGuard;
    }

    /// <summary>Makes the pool with the first list (waiting for its first elements), then grows it to <paramref name="count"/>.</summary>
    protected IEnumerator PreparePool(LoadReducedScrollLayout layout, int count)
    {
        var pool = Pool;
        if (pool == null)
        {
            pool = CreatePool(layout.GetElementsPool(), count);
            while (!pool.IsInitList) yield return null;
        }
        if (pool.Size < count) pool.ResizePool(count);
    }

    /// <summary>Moves the content back to the top when it is scrolled down.</summary>
    protected void ScrollToTop()
    {
        if (m_ContentRect != null && m_ContentRect.AnchoredPosition.Y > 0 && ScrollView != null) ScrollView.VerticalNormalizedPosition = 1;
    }

    /// <summary>Hands the elements to the layout, <paramref name="createCount"/> shown at once, and waits until it is laid out.</summary>
    protected static IEnumerator LayOut(LoadReducedScrollLayout layout, List<TElement> elements, int createCount)
    {
        var useCoroutine = SceneManager.Instance.CurrentScene?.Name == nameof(SceneSplash);
        layout.InitializeElementsList(elements.Cast<LoadReducedScrollElement>().ToList(), createCount, useCoroutine);
        while (!layout.IsInitialize) yield return null;
    }

    /// <summary>Clears <see cref="IsInitialize"/>, deactivates every pooled element and forgets that it was loaded.</summary>
    public void HideChildren()
    {
        IsInitialize = false;
        if (Pool is not { } pool) return;
        foreach (var element in pool.Elements)
        {
            if (element.IsDestroyed) continue;
            element.Node.SetActive(false);
            element.isLoadData = false;
        }
    }

    /// <summary>Runs before the layout is sized again for a new viewport height.</summary>
    protected virtual void OnViewportResized() { }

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
        if (activeTime <= 0) Scrolled = false;
        if (IsInitialize && GridLayout is { } layout && Pool != null && ViewportHeight != m_CurrentViewPortHeight)
        {
            OnViewportResized();
            layout.SettingContentSize();
            layout.ResetElements(LoadReducedScrollLayout.DEFAULT_ELEMENT_COUNT);
            m_CurrentViewPortHeight = ViewportHeight;
        }
    }
}
