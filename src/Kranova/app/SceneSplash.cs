namespace Kranova.App;

/// <summary>
/// The splash scene: the app's logo on its own, where the start-up sequence runs. The scene itself shows the logo;
/// the start-up decisions are made by the start-up sequence.
/// </summary>
public class SceneSplash : SceneBase
{
}
