/*
 * Plays one real game against a hall in this process and measures how fast controls become
 * requests. A guest with points gets a token for a lever booth, the controller and game socket are
 * wired together by callbacks, and the play is brought to its started state before any input is
 * scripted. Presses then alternate between arrow keys and the on-screen pad. The move callback
 * stamps the frame and time that the press loop and the answer callback compare against, so both
 * rely on one press being dealt with before the next.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Game;
using Kranova.Hall;
using Kranova.Hall.Games;
using Kranova.Hall.Plays;
using Kranova.Net.Records;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Bench;

/// <summary>
/// The crane controls during a real play on the hall's lever booth, in a 60 fps window: frames from the frame that
/// sees a key press or a mouse press to the one whose "move" request goes into the game socket (goal: the same
/// frame, 0), and the milliseconds until the hall's answer comes back to the controller.
/// Arguments: presses (40).
/// </summary>
public static class ControlsBench
{
    public static int Run(string[] args)
    {
        // Unlike a missing argument, which gives 40, one that isn't a whole number throws here
        // before the hall is started.
        var presses = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        var folder = Path.Combine(Path.GetTempPath(), "kranova-controls-bench-" + Guid.NewGuid().ToString("N"));
        var hall = Task.Run(() => HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = folder })).GetAwaiter().GetResult();
        try
        {
            using var app = new ChannelBenchApp(LocalHall.SettingsOf(hall), 1280, 720);
            var games = hall.Services.GetRequiredService<GameServer>();
            // Picks a lever booth that a fresh guest can play: no limits, a point price, stock
            // left, an empty status and a running game behind it. First throws if the catalogue
            // has none.
            var booth = hall.Catalogue.Booths.First(b => ControllerKinds.ForMachine(b.MachineId) == ControllerKind.Lever
                && !b.IsLimited && !b.IsPaymentLimited && b.PlayPoint > 0 && b.Stock > 0 && b.Status == "" && games.Find(b.Id) != null);
            var (user, key) = hall.Accounts.CreateGuest("ja");
            var signIn = hall.Accounts.LoginWithAppKey($"{Guid.NewGuid()}-{key}", "ja");
            // The play costs points, so the guest is given plenty before reserving.
            hall.Ledger.Grant(user, 100000, "bench");
            // Stands where the app would have a booth reply from the server. The token ties the
            // user, the booth and the sign-in together, and both host fields point at this hall.
            var record = new BoothResultData
            {
                booth_id = booth.Id,
                prize_id = booth.PrizeId,
                branch_num = booth.BranchNum,
                machine_id = booth.MachineId,
                wss = hall.WebHost,
                stream = hall.WebHost,
                token = hall.Services.GetRequiredService<PlayTokens>().Issue(user, booth.Id, signIn.Token),
            };

            var root = Canvas.Create("controls", 0, new Vector2(2436, 1125), 0).Node;
            var baseNode = Ui.Placed(root, "ControllerBase", new Vector2(0.75f, 0.4f), new Vector2(880, 600));
            var controllers = GameTemplates.BuildControllers(baseNode);
            var cameras = Ui.Stretched(root, "Cameras").AddComponent<CameraController>();
            var keys = root.AddComponent<CraneKeys>();
            keys.m_Controllers = controllers;
            var controller = (LeverController)controllers.GetControllerFromId(record.machine_id)!;
            controller.Initialize(cameras);
            var socket = root.AddComponent<GameSocket>();
            long emittedFrame = -1;
            double emittedAt = 0;
            var answers = new List<double>();
            // The stamps are taken before the emit, so the answer time covers the whole way out
            // and back.
            controller.OnMoveEvent = t =>
            {
                emittedFrame = Time.FrameCount;
                emittedAt = Time.RealtimeSinceStartup;
                socket.EmitButtonEvent(CraneButtonEvent.move, t);
            };
            controller.OnStopEvent = t => socket.EmitButtonEvent(CraneButtonEvent.stop, t);
            // Answers to the catch button are left out, since the figure is about movement. The
            // time is measured from the latest move sent, and the event still goes on to the
            // controller afterwards.
            socket.OnButtonEvent = o =>
            {
                if (o.GetString("event") == "move" && o.GetString("button") != LeverController.CATCH) answers.Add((Time.RealtimeSinceStartup - emittedAt) * 1000);
                controller.ReceiveEventData(o);
            };
            var started = false;
            // The start is a chain: reserving leads to the ready event, which asks for the game
            // start, which leads to the starting event. That last one enables the controller and
            // releases the wait below.
            socket.OnPlayStartReadyEvent = ok => { if (ok) socket.GameStart(); };
            socket.OnPlayStartingEvent = ok =>
            {
                if (!ok) return;
                controller.GameStart();
                started = true;
            };
            socket.Initialize(record);
            if (!app.RunUntil(() => socket.IsConnected, 20)) throw new InvalidOperationException("the game socket did not connect");
            socket.GameReserve();
            if (!app.RunUntil(() => started, 30)) throw new InvalidOperationException("the play did not start");

            // Scripted input takes over once the play has started, so no press can reach a
            // controller that isn't in play yet.
            var scripted = new ScriptedInput();
            Input.Source = scripted;
            var pad = controller.m_ArmMove!;
            var keyFrames = new List<double>();
            var mouseFrames = new List<double>();
            Key[] arrows = [Key.Up, Key.Right, Key.Down, Key.Left];
            for (var i = 0; i < presses; i++)
            {
                // Even presses use keys and odd ones the mouse. Presses 0, 2, 4 and 6 go Up,
                // Right, Down, Left, while presses 1 and 3 hit the pad 120 units to either side of
                // its centre on the y axis.
                var byKey = i % 2 == 0;
                // Clearing the stamp lets the wait below tell this press's move from the previous
                // one.
                emittedFrame = -1;
                var before = Time.FrameCount;
                if (byKey) scripted.SetKey(arrows[i / 2 % 4], true);
                else scripted.SetPointer(-1, pad.RectTransform.LocalToScreen(new Vector2(0, i % 4 < 2 ? 120 : -120)), true);
                // The next frame polls the press.
                app.RunUntil(() => emittedFrame >= 0 || Time.FrameCount > before + 30, 2);
                // A press set while frame 500 is current is polled in frame 501, so a move sent in
                // 501 counts as 0 frames. NaN marks a press that brought no move within the wait.
                var seen = before + 1;
                (byKey ? keyFrames : mouseFrames).Add(emittedFrame < 0 ? double.NaN : emittedFrame - seen);
                // A condition that stays false turns this into a plain 80 ms of running frames,
                // holding the press before its release. The same pause after the release separates
                // it from the next press.
                app.RunUntil(() => false, 0.08);
                if (byKey) scripted.SetKey(arrows[i / 2 % 4], false);
                else scripted.SetPointer(-1, pad.RectTransform.LocalToScreen(Vector2.Zero), false);
                app.RunUntil(() => false, 0.08);
            }
            socket.Disconnect();
            Console.WriteLine($"presses: {presses}");
            Console.WriteLine($"key_press_to_move_frames_max: {keyFrames.Max():F0}");
            Console.WriteLine($"mouse_press_to_move_frames_max: {mouseFrames.Max():F0}");
            Console.WriteLine($"move_to_answer_ms_p50: {ChannelBenchApp.Percentile(answers, 0.5):F2}");
            Console.WriteLine($"answers: {answers.Count}");
            Console.WriteLine($"press_to_move_frames_p50: {ChannelBenchApp.Percentile([.. keyFrames, .. mouseFrames], 0.5):F0}");
            return 0;
        }
        finally
        {
            // By now the app window has been disposed, as it belongs to the try block. The hall
            // goes next, before its data folder is deleted.
            Task.Run(async () => await hall.DisposeAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
