using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Newtonsoft.Json.Linq;
using static Kranova.Game.CameraController;

namespace Kranova.Game;

/// <summary>
/// The base of the four crane controllers: turns the user's touches into "move" and "stop" requests
/// (<see cref="OnMoveEvent"/>, <see cref="OnStopEvent"/>, the token is the button id) and the server's button feedback
/// back into button states, sounds and camera switches. The server moves the crane; a request only asks.
/// </summary>
public abstract class CraneController : Component
{
    /// <summary>Asks the server to start a movement; the token is the button id.</summary>
    public Action<JToken>? OnMoveEvent;

    /// <summary>Asks the server to stop it.</summary>
    public Action<JToken>? OnStopEvent;

    /// <summary>The controller's buttons in id order (id = index + 1).</summary>
    public List<CraneButton> m_CraneButtons = new();

    /// <summary>Used to switch cameras after a stop.</summary>
    public CameraController? m_CameraController;

    /// <summary>The play mode announced by the server at the start; only the sweet-land controller reads it.</summary>
    public string GameMode { get; set; } = "";

    /// <summary>Which side the side-move button stands on (the booth record's <c>side_button</c>).</summary>
    public string SideButton { get; set; } = "";

    /// <summary>Index in <see cref="m_CraneButtons"/> of the button the server is moving; -1 for none.</summary>
    public int CurrentPressedButtonIndex { get; set; } = -1;

    /// <summary>The button the server is moving, or none.</summary>
    public CraneButton? CurrentPressedButton =>
        CurrentPressedButtonIndex >= 0 && CurrentPressedButtonIndex < m_CraneButtons.Count ? m_CraneButtons[CurrentPressedButtonIndex] : null;

    /// <summary>The machine model the controller was chosen for.</summary>
    public CraneGameType GameType { get; set; }

    /// <summary>The key hints shown beside the controls in landscape (optional).</summary>
    public Node? m_KeyHints;

    /// <summary>Stores the camera controller; controllers lay out their buttons after.</summary>
    public virtual void Initialize(CameraController cameraController) => m_CameraController = cameraController;

    /// <summary>A play begins: the first buttons become active.</summary>
    public virtual void GameStart() { }

    /// <summary>The server's button feedback ("move", "stop", "time", "move_timeout").</summary>
    public virtual void ReceiveEventData(JObject json) { }

    /// <summary>Releases every button without stopping sounds, turns it off and clears its flags.</summary>
    public void ResetButtons()
    {
        foreach (var button in m_CraneButtons) button.ResetState();
    }

    /// <summary>Waits, then selects the camera (the video follows).</summary>
    public IEnumerator DoUpdateCameraAfterSeconds(CameraType cameraType, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_CameraController?.SetSelectCamera(cameraType);
    }

    /// <summary>Starts <see cref="DoUpdateCameraAfterSeconds"/> on this controller.</summary>
    protected void CameraAfter(CameraType cameraType, float seconds) => StartRoutine(DoUpdateCameraAfterSeconds(cameraType, seconds));

    /// <summary>Turns a button on after a wait, on this controller.</summary>
    protected void ActivateAfter(CraneButton button, float seconds) => StartRoutine(button.SetButtonActiveDelay(seconds, true, false));

    /// <summary>Gives the buttons to each other as one pointer's group.</summary>
    protected void GroupButtons()
    {
        foreach (var b in m_CraneButtons) b.SetGroup(m_CraneButtons);
    }

    /// <summary>Plays a sound effect by name, when the sound manager runs.</summary>
    protected static void PlaySe(string name)
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlaySeByName(name);
    }

    /// <summary>Stops every sound effect.</summary>
    protected static void StopSe()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.StopSe();
    }

    /// <summary>True while a sound effect plays.</summary>
    protected static bool IsSePlaying() => SoundManager.HasInstance && SoundManager.Instance.IsSEPlaying();

    /// <summary>The button of 1-based <paramref name="id"/>, or none.</summary>
    protected CraneButton? ButtonOf(int id) => id >= 1 && id <= m_CraneButtons.Count ? m_CraneButtons[id - 1] : null;

    /// <summary>Reads the feedback's <c>event</c>, <c>button</c> (as an int) and <c>result</c>.</summary>
    protected static (string Event, int Button, bool Result) Read(JObject json) =>
        (json.GetString("event"), json.GetInt("button"), json.GetBool("result"));
}
