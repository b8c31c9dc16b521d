using System.Collections;
using System.Numerics;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;

namespace Kranova.App;

/// <summary>
/// The owner of the scene set: boots into the splash scene, changes scenes with a fixed lifecycle and a shortest
/// change time, keeps the back history, guards every change with <see cref="IsTransition"/>, checks the API token
/// before the game and most web pages, follows the screen's shape and the back key, and offers main-thread hand-off,
/// delays and the busy overlay.
/// </summary>
public sealed partial class SceneManager : SingletonComponent<SceneManager>
{
    /// <summary>The shortest time a change takes from its start to the showing of the next scene, in milliseconds.</summary>
    public const double TRANSITION_LOWEST_LATENCY = 500.0;

    /// <summary>The container scenes are created under.</summary>
    public Node? m_UiParent;

    /// <summary>The cover image, shown or hidden on request.</summary>
    public Node? m_CoverImage;

    /// <summary>The object that groups the host's plug-in objects; hidden while the web view scene is up.</summary>
    public Node? m_PluginObject;

    /// <summary>The busy overlay.</summary>
    public Indicator? Indicator;

    ScreenOrientation m_DeviceOrientation;
    readonly Dictionary<string, SceneBase> m_Scenes = new(StringComparer.Ordinal);
    readonly Stack<SceneBase> m_SceneHistory_ = new();
    bool m_IsSplash;
    CanvasScaler? m_CanvasScaler;

    /// <summary>Copied into every scene at registration; nothing in the app sets it.</summary>
    public bool IsVisibleMargine { get; private set; }

    /// <summary>True while a scene change, the boot step or a token check before a change runs.</summary>
    public bool IsTransition { get; private set; }

    /// <summary>The scene on screen.</summary>
    public SceneBase? CurrentScene { get; private set; }

    /// <summary>The scene being brought in during a change; null otherwise.</summary>
    public SceneBase? NextScene { get; private set; }

    /// <summary>The top of the history, or null when it is empty.</summary>
    public SceneBase? PrevScene => m_SceneHistory_.Count > 0 ? m_SceneHistory_.Peek() : null;

    /// <summary>Whether links reaching the running app are acted upon; the prize list turns it on.</summary>
    public bool m_UrlSchemeActive { get; set; }

    /// <summary>The registered scenes by name (read-only view).</summary>
    public IReadOnlyDictionary<string, SceneBase> Scenes => m_Scenes;

    /// <summary>How many scenes the history holds.</summary>
    public int HistoryCount => m_SceneHistory_.Count;

    /// <inheritdoc />
    protected override void Awake()
    {
        PlatformBridge.RequestPermission("android.permission.POST_NOTIFICATIONS");
        base.Awake();
        if (!IsSingletonInstance) return;
        m_CanvasScaler = Node.GetComponent<CanvasScaler>();
        m_DeviceOrientation = GetDeviceOrientation();
        Kranova.Web.UrlSchemeUtil.UpdateUrl();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // A minimised window has no shape of its own: it changes nothing until it is back.
        var shape = HasScreenShape ? GetDeviceOrientation() : m_DeviceOrientation;
        if (shape != m_DeviceOrientation)
        {
            m_DeviceOrientation = shape;
            CurrentScene?.OnOrientationChanged(shape);
        }

        if (!Input.GetKeyDown(Key.Escape) || Indicator is { IsVisible: true }) return;
        // A web panel over the app is closed first: the dialogs and the scene under it do not hear the key.
        if (Kranova.Web.WebOverlayPanel.TopOpen is { } panel)
        {
            panel.Close();
            return;
        }
        if (IsTransition) return;
        var dialog = DialogManager.Instance.VisibleDialog;
        if (dialog == null) CurrentScene?.OnPrevButtonClicked(true);
        else if (dialog.CloseDialogPrevButtonClicked) dialog.CloseDialog(false);
    }

    /// <summary>Stores a scene under its name; the first scene registered becomes the current one.</summary>
    public void RegisterScene(string sceneName, SceneBase scene)
    {
        m_Scenes[sceneName] = scene;
        CurrentScene ??= scene;
        scene.IsVisibleMargine = IsVisibleMargine;
    }

    /// <summary>The boot step: creates the first real scene synchronously; the boot scene is not put in the history.</summary>
    public void CreateBootScene(string sceneName)
    {
        IsTransition = true;
        CurrentScene?.OnVisibledNextScene();
        if (!m_IsSplash)
        {
            var node = Resources.Instantiate(AppPaths.Scene(sceneName), m_UiParent);
            var scene = node?.GetComponent<SceneBase>();
            if (scene != null)
            {
                CurrentScene = scene;
                m_IsSplash = true;
            }
            else
            {
                EngineLog.Warning($"Scene template '{sceneName}' is missing; the app stays on its boot scene.");
                node?.Destroy();
            }
        }
        FreeResources();
        if (CurrentScene != null)
        {
            StartRoutine(CurrentScene.OnInitializeAsync());
            CurrentScene.OnInitialize();
        }
        IsTransition = false;
    }

    /// <summary>Starts a change to the named scene, after a token check for the game and most web pages.</summary>
    public void Transition(string nextSceneName, bool initialize)
    {
        if (NeedsTokenCheck(nextSceneName))
            StartRoutine(CheckTokenThenTransition(nextSceneName, initialize));
        else
            StartRoutine(TransitionRoutine(nextSceneName, initialize));
    }

    /// <summary>A change to the scene of class T.</summary>
    public void Transition<T>(bool initialize) where T : SceneBase => Transition(typeof(T).Name, initialize);

    /// <summary>Starts a change back to the top of the history; nothing happens when it is empty.</summary>
    public void ReturnToPrevScene(bool initialize)
    {
        if (m_SceneHistory_.Count == 0) return;
        StartRoutine(ReturnRoutine(initialize));
    }

    /// <summary>Empties the history (the prize list does so to become the root screen).</summary>
    public void ClearHistroy() => m_SceneHistory_.Clear();

    /// <summary>Queues work for the main thread and returns at once.</summary>
    public void PostMainThread(Action action) => MainThread.Post(action);

    /// <summary>Runs work on the main thread and blocks the caller until it has run (at once on the main thread).</summary>
    public void SendMainThread(Action action) => MainThread.Send(action);

    /// <summary>Runs the callback after the given seconds of frame time.</summary>
    public void DelayAction(Action action, float delaySec) => StartRoutine(Delay(action, delaySec));

    /// <summary>Runs the callback after the given number of frames; with 0 before this returns.</summary>
    public void DelayActionFrame(Action action, int delayFrame) => StartRoutine(DelayFrames(action, delayFrame));

    /// <summary>Sets the reference resolution for the screen's shape, and the dialog layer's.</summary>
    public void UpdateCanvasScaler(bool isLandscape)
    {
        m_CanvasScaler ??= Node.GetComponent<CanvasScaler>();
        if (m_CanvasScaler != null)
            m_CanvasScaler.ReferenceResolution = isLandscape ? new Vector2(2436, 1125) : new Vector2(1125, 2436);
        if (Indicator?.Node.GetComponentInParent<CanvasScaler>() is { } overlayScaler && overlayScaler != m_CanvasScaler)
            overlayScaler.ReferenceResolution = isLandscape ? new Vector2(2436, 1125) : new Vector2(1125, 2436);
        DialogManager.Instance.UpdateCanvasScaler(isLandscape);
    }

    /// <summary>False while the window is minimised or has no real size (its shape then says nothing).</summary>
    public static bool HasScreenShape => !Application.IsPaused && Screen.Width > 1 && Screen.Height > 1;

    /// <summary>True when the screen is at least as wide as tall.</summary>
    public bool IsLandscape() => Screen.Width >= Screen.Height;

    /// <summary>Portrait when the screen is narrower than tall, else landscape.</summary>
    public ScreenOrientation GetDeviceOrientation() =>
        Screen.Width < Screen.Height ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>Shows the cover image.</summary>
    public void ShowCoverImage() => m_CoverImage?.SetActive(true);

    /// <summary>Hides the cover image.</summary>
    public void HideCoverImage() => m_CoverImage?.SetActive(false);

    /// <summary>Shows the plug-in objects.</summary>
    public void ShowPlugins() => m_PluginObject?.SetActive(true);

    /// <summary>Hides the plug-in objects.</summary>
    public void HidePlugins() => m_PluginObject?.SetActive(false);

    /// <summary>Raised after <see cref="DeletePreferencesOnQuit"/> cleared the sign-in state (the offer wall forgets its account).</summary>
    public static event Action? SignInStateCleared;

    /// <summary>Clears the stored sign-in state and the user id that belongs to it (the token stays) and saves.</summary>
    public void DeletePreferencesOnQuit()
    {
        // The stored user id belongs to the account being cleared.
        foreach (var key in new[] { DF.PREFS_KEY_UUID, DF.PREFS_KEY_USER_ID, DF.PREFS_KEY_USER_PW, DF.PREFS_KEY_APP_LOGIN_KEY, DF.PREFS_KEY_FIRST_LOGIN_DATE, DF.PREFS_KEY_TAPJOY_USER_ID })
            Prefs.SetString(key, "");
        foreach (var key in new[] { DF.PREFS_KEY_SHOW_VERSIONUP_DIALOG, DF.PREFS_KEY_FACEBOOK_LOGIN, DF.PREFS_KEY_LINE_LOGIN, DF.PREFS_KEY_FIRST_TICKET_PLAY })
            Prefs.SetInt(key, 0);
        foreach (var key in new[] { DF.PREFS_KEY_APPLE_USER_ID, DF.PREFS_KEY_SHOW_NOTFORCE_VERSION, DF.PREFS_KEY_LOGIN_TYPE })
            Prefs.DeleteKey(key);
        Prefs.Save();
        SignInStateCleared?.Invoke();
    }

    IEnumerator TransitionRoutine(string nextSceneName, bool initialize)
    {
        if (IsTransition) yield break;
        IsTransition = true;
        var started = Time.RealtimeSinceStartup;

        if (!m_Scenes.TryGetValue(nextSceneName, out var next) || next.IsDestroyed)
        {
            // Give the frame back before building: a scene template is the largest tree the app makes at once.
            yield return null;
            var node = Resources.Instantiate(AppPaths.Scene(nextSceneName), m_UiParent);
            if (node == null)
            {
                IsTransition = false;
                yield break;
            }
            next = node.GetComponent<SceneBase>();
            if (next == null || !m_Scenes.ContainsKey(nextSceneName))
            {
                EngineLog.Warning($"Scene template '{nextSceneName}' holds no scene of that name.");
                node.Destroy();
                IsTransition = false;
                yield break;
            }
            next = m_Scenes[nextSceneName];
        }
        NextScene = next;

        FreeResources();
        // A change to the scene on screen (a link that names it) keeps it shown and only initialises it again.
        if (next != CurrentScene)
        {
            next.Node.SetActive(false);
            CurrentScene?.OnExit();
        }

        if (initialize)
        {
            yield return next.OnInitializeAsync();
            next.OnInitialize();
        }
        yield return WaitShortestTime(started);
        Complete(pushHistory: true);
    }

    IEnumerator ReturnRoutine(bool initialize)
    {
        IsTransition = true;
        var started = Time.RealtimeSinceStartup;
        var next = m_SceneHistory_.Pop();
        NextScene = next;
        next.Node.SetActive(false);
        CurrentScene?.OnExit();
        if (initialize)
        {
            yield return next.OnInitializeAsync();
            next.OnInitialize();
        }
        yield return WaitShortestTime(started);
        Complete(pushHistory: false);
    }

    void Complete(bool pushHistory)
    {
        var next = NextScene!;
        Indicator?.Hide(true);
        next.DoVisible();
        var old = CurrentScene;
        if (old != null && old != next)
        {
            old.OnVisibledNextScene();
            if (pushHistory) m_SceneHistory_.Push(old);
        }
        CurrentScene = next;
        NextScene = null;
        IsTransition = false;
        next.OnTransitionCompleted();
    }

    static IEnumerator WaitShortestTime(double started)
    {
        while ((Time.RealtimeSinceStartup - started) * 1000.0 < TRANSITION_LOWEST_LATENCY) yield return null;
    }

    static IEnumerator Delay(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    static IEnumerator DelayFrames(Action action, int delayFrame)
    {
        for (var waited = 0; ; waited++)
        {
            if (waited >= delayFrame)
            {
                action();
                yield break;
            }
            yield return null;
        }
    }

    static void FreeResources()
    {
        GC.Collect();
        Resources.UnloadUnused();
    }
}
