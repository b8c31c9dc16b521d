using Kranova.Engine;

namespace Kranova.App;

/// <summary>The host's first scene, present from start: it makes sure the manager exists and boots into the splash scene.</summary>
public sealed class SceneBootApp : SceneBase
{
    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        var manager = SceneManager.Instance;
        OnOrientationChanged(manager.GetDeviceOrientation());
        manager.CreateBootScene("SceneSplash");
    }

    /// <inheritdoc />
    public override void OnOrientationChanged(ScreenOrientation deviceOrientation) => base.OnOrientationChanged(deviceOrientation);
}
