/*
 * Supplies three interchangeable scenes that write entries such as "SceneA.OnExit" into one shared
 * list before running the base behaviour, so a test can read the order of lifecycle calls across
 * scenes. RegisterTemplates has to run before a test asks for one of them by name.
 */
using System.Collections;
using Kranova.App;
using Kranova.Engine;

namespace Kranova.Tests.App;

/// <summary>Scenes that record the lifecycle calls they get, registered under test names.</summary>
public abstract class RecordingScene : SceneBase
{
    /// <summary>
    /// Static, so entries pile up across scenes and tests; a test that compares the whole list has
    /// to clear it first.
    /// </summary>
    public static readonly List<string> Calls = new();
    public int AsyncFrames;

    void Log(string what) => Calls.Add($"{Name}.{what}");

    public override IEnumerator OnInitializeAsync()
    {
        Log(nameof(OnInitializeAsync));
        // Yields once per requested frame after logging; with 0 the enumerator finishes on its
        // first move.
        for (var i = 0; i < AsyncFrames; i++) yield return null;
    }

    public override void OnInitialize() { Log(nameof(OnInitialize)); base.OnInitialize(); }
    public override void OnExit() { Log(nameof(OnExit)); base.OnExit(); }
    public override void DoVisible() { Log(nameof(DoVisible)); base.DoVisible(); }
    public override void OnVisibledNextScene() { Log(nameof(OnVisibledNextScene)); base.OnVisibledNextScene(); }
    public override void OnTransitionCompleted() { Log(nameof(OnTransitionCompleted)); base.OnTransitionCompleted(); }
    public override void OnOrientationChanged(ScreenOrientation o) { Log($"{nameof(OnOrientationChanged)}({o})"); base.OnOrientationChanged(o); }
    public override void OnPrevButtonClicked(bool back) { Log($"{nameof(OnPrevButtonClicked)}({back})"); base.OnPrevButtonClicked(back); }

    public static void RegisterTemplates()
    {
        Register<SceneA>();
        Register<SceneB>();
        Register<SceneC>();
    }

    /// <summary>
    /// Path, template name and component all come from the type, so renaming a scene class also
    /// changes the name tests pass to Transition.
    /// </summary>
    static void Register<T>() where T : RecordingScene, new() =>
        Resources.RegisterTemplate(AppPaths.Scene(typeof(T).Name), () => Ui.Template(typeof(T).Name, root =>
        {
            root.Rect.Stretch();
            root.AddComponent<T>();
        }));
}

public sealed class SceneA : RecordingScene;
public sealed class SceneB : RecordingScene;
public sealed class SceneC : RecordingScene;
