using System.Globalization;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Game;
using Kranova.Tests.App;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>
/// The four crane controllers as the scene's template builds them, headless on a stepped clock, with one chosen by
/// machine id, its requests, camera switches and sounds logged, driven by a small script of steps.
/// </summary>
public sealed class ControllerRig : IDisposable
{
    readonly RecordingAudio _audio = new();

    public ControllerRig(int machineId, string sideButton = "")
    {
        SoundManager.AudioServiceFactory = () => _audio;
        App = new AppHarness(1125, 2436, language: 0);
        _ = SoundManager.Instance;
        var root = Canvas.Create("controls", 0, new Vector2(1125, 2436), 0).Node;
        var baseNode = Ui.Placed(root, "ControllerBase", new Vector2(0.5f, 0.3f), new Vector2(1085, 600));
        Controllers = GameTemplates.BuildControllers(baseNode);
        Cameras = Ui.Stretched(root, "Cameras").AddComponent<CameraController>();
        Cameras.OnSelectedChanged = t => Log.Add("cam:" + t);
        Keys = root.AddComponent<CraneKeys>();
        Keys.m_Controllers = Controllers;
        Controller = Controllers.GetControllerFromId(machineId)!;
        Controller.SideButton = sideButton;
        Controller.Initialize(Cameras);
        Controller.OnMoveEvent = t => Log.Add($"move({t})");
        Controller.OnStopEvent = t => Log.Add($"stop({t})");
        App.Step(2);
    }

    public AppHarness App { get; }
    public CraneControllers Controllers { get; }
    public CraneController Controller { get; }
    public CameraController Cameras { get; }
    public CraneKeys Keys { get; }

    /// <summary>Requests and camera switches in order.</summary>
    public List<string> Log { get; } = [];

    /// <summary>The sound effects started, by name.</summary>
    public IEnumerable<string> Sounds => _audio.Log.Where(l => l.StartsWith("se ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]);

    /// <summary>The requests only ("move(1) stop(1)").</summary>
    public string Emits => string.Join(" ", Log.Where(l => !l.StartsWith("cam:", StringComparison.Ordinal)));

    /// <summary>The camera switches only.</summary>
    public string CameraLog => string.Join(" ", Log.Where(l => l.StartsWith("cam:", StringComparison.Ordinal)));

    /// <summary>Active buttons as "1010..." in id order.</summary>
    public string Active => string.Concat(Controller.m_CraneButtons.Select(b => b.m_IsActive ? '1' : '0'));

    /// <summary>Pressed buttons as "10..." in id order.</summary>
    public string Pressed => string.Concat(Controller.m_CraneButtons.Select(b => b.m_IsPressed ? '1' : '0'));

    /// <summary>
    /// Runs steps separated by spaces: "start"; "d1"/"u1" touch down/up on button 1 (mouse), "d1@-2" with another
    /// pointer; "d1@(x,y)", "m1@(x,y)" a touch or drag at a point of the button's space (y up); "fb:event:button:result[:value]"
    /// server feedback; "wait:S" seconds.
    /// </summary>
    public void Run(string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) RunStep(step);
    }

    void RunStep(string step)
    {
        if (step == "start") { Controller.GameStart(); return; }
        if (step.StartsWith("wait:", StringComparison.Ordinal)) { App.StepSeconds(double.Parse(step[5..], CultureInfo.InvariantCulture)); return; }
        if (step.StartsWith("fb:", StringComparison.Ordinal))
        {
            var p = step.Split(':');
            var json = new JObject { ["event"] = p[1] };
            if (p.Length > 2 && p[2] != "") json["button"] = int.TryParse(p[2], out var n) ? n : p[2];
            if (p.Length > 3) json["result"] = p[3] == "t";
            if (p.Length > 4) json["value"] = int.Parse(p[4], CultureInfo.InvariantCulture);
            Controller.ReceiveEventData(json);
            return;
        }
        var kind = step[0];
        var rest = step[1..];
        var pointer = -1;
        var local = Vector2.Zero;
        var at = rest.IndexOf('@');
        if (at >= 0)
        {
            var where = rest[(at + 1)..];
            if (where.StartsWith('('))
            {
                var xy = where.Trim('(', ')').Split(',');
                local = new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }
            else pointer = int.Parse(where, CultureInfo.InvariantCulture);
            rest = rest[..at];
        }
        var button = Controller.m_CraneButtons[int.Parse(rest, CultureInfo.InvariantCulture) - 1];
        var touch = new CraneTouch(pointer, local);
        switch (kind)
        {
            case 'd': button.TouchDown(touch); break;
            case 'u': button.TouchUp(touch); break;
            case 'm': button.TouchDrag(touch); break;
            default: throw new ArgumentException("unknown step " + step);
        }
        App.Step();
    }

    /// <summary>A real pointer press through the event system at a button's centre (or a point of its space).</summary>
    public void Pointer(int buttonId, bool down, int pointerId = -1, Vector2? local = null)
    {
        var rect = Controller.m_CraneButtons[buttonId - 1].RectTransform;
        App.Input.SetPointer(pointerId, rect.LocalToScreen(local ?? Vector2.Zero), down);
        App.Step();
    }

    /// <summary>Holds or releases keys, one frame.</summary>
    public void Key(Key key, bool down)
    {
        App.Input.SetKey(key, down);
        App.Step();
    }

    public void Dispose()
    {
        App.Dispose();
        SoundManager.AudioServiceFactory = null;
    }
}
