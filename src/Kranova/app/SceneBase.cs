using System.Collections;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.App;

/// <summary>
/// A full-screen scene: created once from its template, registered with the <see cref="SceneManager"/> under its
/// class name and kept for the whole run. The manager calls the lifecycle operations in a fixed order on each change.
/// </summary>
public abstract class SceneBase : Component
{
    /// <summary>The on-screen back button (optional).</summary>
    public Button? m_PrevButton;

    /// <summary>The header, for subclasses' layouts (optional).</summary>
    public Node? m_HeaderObject;

    /// <summary>The footer, for subclasses' layouts (optional).</summary>
    public Node? m_FooterObject;

    /// <summary>The layout group that follows the orientation (optional).</summary>
    public HorizontalAndVerticalLayout? m_LayotuGroup;

    /// <summary>Margin panels, each optional.</summary>
    public Node? TopMargine, BottomMargine, LandscapeLeftMargine, LandscapeRightMargine;

    bool m_IsVisibleMargine;

    /// <summary>Whether the margin panels show; setting it re-applies them.</summary>
    public bool IsVisibleMargine
    {
        get => m_IsVisibleMargine;
        set
        {
            m_IsVisibleMargine = value;
            UpdateVisibleMargine();
        }
    }

    /// <summary>The scene's class name, the name it is addressed by.</summary>
    public string Name => GetType().Name;

    /// <summary>Loads the scene's data over frames; the base finishes at once.</summary>
    public virtual IEnumerator OnInitializeAsync()
    {
        yield break;
    }

    /// <summary>Moves the scene to the top of its siblings.</summary>
    public virtual void OnInitialize() => Node.SetAsLastSibling();

    /// <summary>Called on the outgoing scene when a change begins.</summary>
    public virtual void OnExit() { }

    /// <summary>Shows the scene.</summary>
    public virtual void DoVisible() => Node.SetActive(true);

    /// <summary>Hides the scene once the incoming one is visible.</summary>
    public virtual void OnVisibledNextScene() => Node.SetActive(false);

    /// <summary>Called when a change to this scene has finished.</summary>
    public virtual void OnTransitionCompleted() => AnalyticsHooks.ScreenView?.Invoke(Name, Name + "Class");

    /// <summary>Re-applies the margins and the canvas scale for the new screen shape.</summary>
    public virtual void OnOrientationChanged(ScreenOrientation deviceOrientation)
    {
        UpdateVisibleMargine();
        SceneManager.Instance.UpdateCanvasScaler(Screen.Width >= Screen.Height);
    }

    /// <summary>The back request (on-screen button, or the back key when true): returns to the previous scene.</summary>
    public virtual void OnPrevButtonClicked(bool isCalledByAndroidBackButton) => SceneManager.Instance.ReturnToPrevScene(true);

    /// <summary>Registers the scene and hooks its back button. Overrides call the base first.</summary>
    protected override void Awake()
    {
        SceneManager.Instance.RegisterScene(Name, this);
        m_PrevButton?.OnClick.AddListener(() => OnPrevButtonClicked(false));
    }

    /// <summary>Shows the margin panels that fit the screen's shape and the flag; missing panels are skipped.</summary>
    public void UpdateVisibleMargine()
    {
        var portrait = Screen.Width < Screen.Height;
        TopMargine?.SetActive(portrait && m_IsVisibleMargine);
        BottomMargine?.SetActive(portrait && m_IsVisibleMargine);
        LandscapeLeftMargine?.SetActive(!portrait && m_IsVisibleMargine);
        LandscapeRightMargine?.SetActive(!portrait && m_IsVisibleMargine);
    }
}
