using System.Collections;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Prizes;

/// <summary>
/// A button that fades in once a long list has scrolled past one viewport and glides the list back to its start. It
/// stays hidden for a content shorter than two viewports and fades out above half a viewport.
/// </summary>
public sealed class ScrollTopButton : Component
{
    /// <summary>The axis the button watches.</summary>
    public enum Direction
    {
        /// <summary>Up and down.</summary>
        Vertical = 0,

        /// <summary>Left and right.</summary>
        Horizontal = 1,
    }

    /// <summary>Frames of the fade in and out.</summary>
    public const int FadeInFrames = 16, FadeOutFrames = 10;

    /// <summary>The button.</summary>
    public SingleTocuhButton? m_Button;

    /// <summary>The button's picture (with its children, faded together).</summary>
    public Image? m_Image;

    /// <summary>The list watched.</summary>
    public ScrollRectFaster? m_ScrollRect;

    /// <summary>The axis watched.</summary>
    public Direction m_Direction;

    /// <summary>The button's place, and 100 units below it.</summary>
    public Vector2 defaultPosition, defaultMovedPosition;

    /// <summary>The button is shown.</summary>
    public bool isShow;

    /// <summary>A fade runs.</summary>
    public bool isShowAction;

    /// <summary>A glide to the top runs.</summary>
    public bool runningScrollTop;

    Routine? m_TopScrollCoroutine;
    CanvasGroup? _group;
    ScrollRectFaster? _listening;

    /// <inheritdoc />
    protected override void Awake()
    {
        defaultPosition = RectTransform.AnchoredPosition;
        defaultMovedPosition = defaultPosition - new Vector2(0, 100);
        _group = m_Image?.Node.GetComponent<CanvasGroup>() ?? m_Image?.Node.AddComponent<CanvasGroup>();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Listen();
        m_Button?.OnClick.AddListener(OnClick);
        HideImmediately();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        runningScrollTop = false;
        Listen();
    }

    /// <summary>Follows another list.</summary>
    public void SetScrollRect(ScrollRectFaster? scroll)
    {
        m_ScrollRect = scroll;
        Listen();
        HideImmediately();
    }

    void Listen()
    {
        if (_listening == m_ScrollRect) return;
        _listening?.OnValueChanged.RemoveListener(OnValueChanged);
        _listening = m_ScrollRect;
        _listening?.OnValueChanged.AddListener(OnValueChanged);
    }

    float Along(Vector2 v) => m_Direction == Direction.Vertical ? v.Y : v.X;

    void OnValueChanged(Vector2 _)
    {
        if (runningScrollTop || isShowAction || m_ScrollRect?.Content == null || m_ScrollRect.Viewport == null) return;
        var content = Along(m_ScrollRect.Content.LocalRect.Size);
        var view = Along(m_ScrollRect.Viewport.LocalRect.Size);
        var offset = MathF.Abs(Along(m_ScrollRect.Content.AnchoredPosition));
        if (content < 2 * view)
        {
            if (isShow) HideImmediately();
        }
        else if (isShow && offset < 0.5f * view) Hide();
        else if (!isShow && offset > view) Show();
    }

    void SetAlpha(float a)
    {
        if (_group != null) _group.Alpha = a;
    }

    /// <summary>Fades in over 16 frames, rising 100 units.</summary>
    public void Show() => SceneManager.Instance.StartRoutine(FadeIn());

    /// <summary>Fades out over 10 frames.</summary>
    public void Hide() => SceneManager.Instance.StartRoutine(FadeOut());

    /// <summary>Hides at once.</summary>
    public void HideImmediately()
    {
        SetAlpha(0);
        m_Image?.Node.SetActive(false);
        isShow = false;
    }

    IEnumerator FadeIn()
    {
        isShowAction = true;
        RectTransform.AnchoredPosition = defaultMovedPosition;
        SetAlpha(0);
        m_Image?.Node.SetActive(true);
        for (var i = 0; i < FadeInFrames; i++)
        {
            SetAlpha(i / 15f);
            RectTransform.AnchoredPosition = defaultMovedPosition + (defaultPosition - defaultMovedPosition) * (i / 15f);
            yield return null;
        }
        isShow = true;
        isShowAction = false;
    }

    IEnumerator FadeOut()
    {
        isShowAction = true;
        var from = RectTransform.AnchoredPosition;
        for (var i = FadeOutFrames; i >= 1; i--)
        {
            SetAlpha(i / 10f);
            RectTransform.AnchoredPosition = defaultMovedPosition + (from - defaultMovedPosition) * (i / 10f);
            yield return null;
        }
        SetAlpha(0);
        m_Image?.Node.SetActive(false);
        isShow = false;
        isShowAction = false;
    }

    void OnClick()
    {
        Hide();
        m_TopScrollCoroutine?.Stop();
        m_TopScrollCoroutine = StartRoutine(TopScroll());
    }

    IEnumerator TopScroll()
    {
        runningScrollTop = true;
        var content = m_ScrollRect?.Content;
        if (content == null)
        {
            runningScrollTop = false;
            yield break;
        }
        m_ScrollRect!.StopMovement();
        var target = m_Direction == Direction.Vertical ? content.AnchoredPosition with { Y = 0 } : content.AnchoredPosition with { X = 0 };
        for (var n = 0; ; n++)
        {
            var step = 3000 + 1500 * (n / 10 + 0.5f);
            var position = content.AnchoredPosition;
            var distance = Vector2.Distance(position, target);
            if (distance <= step)
            {
                content.AnchoredPosition = target;
                break;
            }
            content.AnchoredPosition = position + (target - position) / distance * step;
            yield return null;
        }
        runningScrollTop = false;
    }
}
