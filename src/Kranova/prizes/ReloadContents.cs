using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Widgets;

namespace Kranova.Prizes;

/// <summary>
/// Pull-to-refresh on the prize list's content: pulling the content down past <see cref="m_ReloadPosition"/> fills the
/// loading picture and arms a reload, which starts when the pointer is lifted; the area stays open while it loads.
/// Only a drag (the left button or a touch) pulls: the wheel cannot move the content past its top.
/// </summary>
public sealed class ReloadContents : Component
{
    /// <summary>The reload's state.</summary>
    public enum ReloadState
    {
        /// <summary>Nothing happens.</summary>
        STATE_NONE = 0,

        /// <summary>The content is being pulled.</summary>
        STATE_MOVING = 1,

        /// <summary>Pulled far enough: lifting reloads.</summary>
        STATE_ENABLE_RELOAD = 2,

        /// <summary>The reload runs.</summary>
        STATE_LOADING = 3,

        /// <summary>The content is ready; a few frames before the area closes.</summary>
        STATE_FINISH_LOADING = 4,
    }

    /// <summary>The state of the first touch this frame.</summary>
    public enum TouchState
    {
        /// <summary>No touch, or one held.</summary>
        STATE_NONE = 0,

        /// <summary>Pressed this frame.</summary>
        STATE_BEGAN = 1,

        /// <summary>Lifted this frame.</summary>
        STATE_ENDED = 2,

        /// <summary>Held and moved.</summary>
        STATE_MOVED = 3,
    }

    /// <summary>The area uncovered above the content while it is pulled.</summary>
    public RectTransform? m_ReloadContentsObjectRect;

    /// <summary>The filling picture.</summary>
    public LoadingImage? m_LoadingImage;

    /// <summary>The scroll view pulled, and its content.</summary>
    public ScrollRectFaster? m_ScrollRect;

    /// <summary>The scroll view's content.</summary>
    public RectTransform? m_ContentsRect;

    /// <summary>The carousel above the content (its height is above the area).</summary>
    public RectTransform? m_CoruselRect;

    /// <summary>The scene reloaded.</summary>
    public ScenePrizeList? m_ScenePrizeList;

    /// <summary>The orientation recorded.</summary>
    public ScreenOrientation m_DeviceOrientation;

    /// <summary>The carousel height recorded (-1 at first).</summary>
    public float m_CoruselHeight = -1;

    /// <summary>The reload's state.</summary>
    public ReloadState CurrentReloadState;

    /// <summary>The first touch's state this frame.</summary>
    public TouchState CurrentTouchState;

    /// <summary>The pull that arms a reload.</summary>
    public float m_ReloadPosition = 240;

    /// <summary>Where the content is held while loading.</summary>
    public float m_LoadingPosition = 120;

    /// <summary>The content's own top padding.</summary>
    public float m_ContentPaddingTop;

    /// <summary>Frames in <see cref="ReloadState.STATE_FINISH_LOADING"/>.</summary>
    public int count;

    /// <summary>The touch state for the frame; the tests' stand-in for the pointer when set.</summary>
    public Func<TouchState>? TouchSource;

    bool _wasPressed;
    System.Numerics.Vector2 _lastPosition;

    /// <summary>Points the control at another scroll view.</summary>
    public void SetTarget(ScrollRectFaster? scroll, RectTransform? carousel)
    {
        if (CurrentReloadState is ReloadState.STATE_LOADING or ReloadState.STATE_FINISH_LOADING) return;
        m_ScrollRect = scroll;
        m_ContentsRect = scroll?.Content;
        m_CoruselRect = carousel;
        m_CoruselHeight = -1;
        CurrentReloadState = ReloadState.STATE_NONE;
        if (m_ReloadContentsObjectRect != null && m_ScrollRect?.Viewport != null)
        {
            m_ReloadContentsObjectRect.Node.SetParent(m_ScrollRect.Viewport.Node);
            m_ReloadContentsObjectRect.Node.SetAsFirstSibling();
        }
        Track(update: false);
    }

    TouchState ReadTouch()
    {
        if (TouchSource != null) return TouchSource();
        var pointers = Input.Pointers;
        var pressed = pointers.Count > 0 && pointers[0].Pressed;
        var position = pointers.Count > 0 ? pointers[0].Position : default;
        TouchState state;
        if (pressed && !_wasPressed) state = TouchState.STATE_BEGAN;
        else if (!pressed && _wasPressed) state = TouchState.STATE_ENDED;
        else if (pressed && position != _lastPosition) state = TouchState.STATE_MOVED;
        else state = TouchState.STATE_NONE;
        _wasPressed = pressed;
        _lastPosition = position;
        return state;
    }

    float Y => m_ContentsRect?.AnchoredPosition.Y ?? 0;

    float CarouselHeight => m_CoruselRect != null && m_CoruselRect.Node.ActiveInHierarchy ? m_CoruselRect.LocalRect.Height : 0;

    /// <inheritdoc />
    protected override void Update()
    {
        CurrentTouchState = ReadTouch();
        switch (CurrentReloadState)
        {
            case ReloadState.STATE_NONE:
                if (CurrentTouchState == TouchState.STATE_BEGAN)
                {
                    ResetLoadingImage();
                    CurrentReloadState = ReloadState.STATE_MOVING;
                }
                Track(true);
                break;
            case ReloadState.STATE_MOVING:
                Track(true);
                if (CurrentTouchState == TouchState.STATE_ENDED) CurrentReloadState = ReloadState.STATE_NONE;
                break;
            case ReloadState.STATE_ENABLE_RELOAD:
                if (-Y < m_ReloadPosition) CurrentReloadState = ReloadState.STATE_MOVING;
                Track(true);
                if (CurrentTouchState == TouchState.STATE_ENDED && m_ScenePrizeList != null)
                {
                    m_ScenePrizeList.UpdatePrizeElements();
                    CurrentReloadState = ReloadState.STATE_LOADING;
                }
                else if (CurrentTouchState == TouchState.STATE_ENDED) CurrentReloadState = ReloadState.STATE_NONE;
                break;
            case ReloadState.STATE_LOADING:
                Hold();
                if (m_ScenePrizeList != null && m_ScenePrizeList.isLoadPrizeElements())
                {
                    var indicator = SceneManager.Instance.Indicator;
                    indicator?.Show(true);
                    if (indicator != null) indicator.IsLock = true;
                    count = 0;
                    CurrentReloadState = ReloadState.STATE_FINISH_LOADING;
                }
                break;
            case ReloadState.STATE_FINISH_LOADING:
                Hold();
                count++;
                if (count >= 6)
                {
                    ResetLoadingImage();
                    CurrentReloadState = ReloadState.STATE_NONE;
                    if (m_ScrollRect != null) m_ScrollRect.Enabled = true;
                    var indicator = SceneManager.Instance.Indicator;
                    if (indicator != null) indicator.IsLock = false;
                    indicator?.Hide(false);
                }
                break;
        }
        var orientation = Screen.Width < Screen.Height ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
        var carousel = CarouselHeight;
        if (orientation != m_DeviceOrientation || carousel != m_CoruselHeight)
        {
            m_DeviceOrientation = orientation;
            m_CoruselHeight = carousel;
            m_ReloadPosition = ReloadDistance(orientation == ScreenOrientation.Portrait, carousel);
            Place();
        }
    }

    /// <summary>The pull that arms a reload: 240 in portrait; in landscape 120 under a carousel, else 200.</summary>
    public static float ReloadDistance(bool portrait, float carouselHeight) => portrait ? 240 : carouselHeight > 0 ? 120 : 200;

    void ResetLoadingImage()
    {
        if (m_LoadingImage == null) return;
        m_LoadingImage.EnableLoad = false;
        m_LoadingImage.SetFillAmount(0);
    }

    void Place()
    {
        if (m_ReloadContentsObjectRect == null) return;
        var y = Y;
        m_ReloadContentsObjectRect.AnchoredPosition = m_ReloadContentsObjectRect.AnchoredPosition with { Y = -CarouselHeight };
        m_ReloadContentsObjectRect.SetSizeWithCurrentAnchors(Axis.Vertical, y > 0 ? 0 : m_ContentPaddingTop - y);
    }

    void Track(bool update)
    {
        Place();
        if (!update) return;
        var y = Y;
        if (-y >= m_ReloadPosition)
        {
            if (m_LoadingImage != null)
            {
                m_LoadingImage.SetFillAmount(1);
                m_LoadingImage.EnableLoad = true;
            }
            CurrentReloadState = ReloadState.STATE_ENABLE_RELOAD;
        }
        else if (m_LoadingImage != null)
        {
            m_LoadingImage.EnableLoad = false;
            m_LoadingImage.SetFillAmount(y > 0 ? 0 : -y / m_ReloadPosition);
        }
    }

    void Hold()
    {
        Place();
        if (m_ContentsRect == null || m_ScrollRect == null) return;
        if (Y >= -m_LoadingPosition || !m_ScrollRect.Enabled)
        {
            m_ScrollRect.Enabled = false;
            m_ContentsRect.AnchoredPosition = m_ContentsRect.AnchoredPosition with { Y = -m_LoadingPosition };
        }
    }
}
