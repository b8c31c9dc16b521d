/*
 * Handles the button presses and releases of the user whose play is running. Move and StopButton
 * check the player, act by controller kind and answer with the button echoed back. Normal and
 * Triple step through their buttons in order by turn.Stage, Lever moves freely until "catch", and
 * SweetLand moves are ended by the clock in TickPlay. The last button done, or the released catch,
 * leads to BeginResolve. Nothing here takes _gate, under which Tick changes the same turn, so
 * callers must hold it.
 */
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

// The controls during a play: which button may move the crane when, and the answers the apps' controllers read.
public sealed partial class BoothGame
{
    /// <summary>
    /// The turn may be null when the result is false; use it only after true.
    /// </summary>
    private bool IsPlayer(long user, out BoothTurn turn)
    {
        turn = _turn!;
        return _turn is { Phase: TurnPhase.Playing } && _turn.UserId == user;
    }

    private static string ButtonText(JToken? token) => token?.Type switch
    {
        JTokenType.Integer or JTokenType.String or JTokenType.Float => token.ToString(),
        _ => "",
    };

    private void ButtonReply(long user, string ev, JToken? button, bool result) =>
        PlayTo(user, ev, result, b => b["button"] = button?.DeepClone() ?? JValue.CreateNull());

    private void Move(long user, JToken? button)
    {
        var key = ButtonText(button);
        // A second press during a move is refused, except on a lever, which may change direction
        // without a stop between.
        if (!IsPlayer(user, out var turn) || (Kind != ControllerKind.Lever && turn.MovingButton is not null))
        {
            ButtonReply(user, "move", button, false);
            return;
        }
        var ok = Kind switch
        {
            ControllerKind.Normal => StartButtonMove(turn, key, ["1", "2"]),
            ControllerKind.Triple => StartButtonMove(turn, key, ["1", "2", "3"]),
            ControllerKind.Lever => StartLever(turn, key),
            ControllerKind.SweetLand => StartSweet(turn, key),
            _ => false,
        };
        ButtonReply(user, "move", button, ok);
    }

    private bool StartButtonMove(BoothTurn turn, string key, string[] order)
    {
        // Stage counts the buttons already finished, so at stage 1 only "2" is accepted, and past
        // the last button nothing is.
        if (turn.Stage >= order.Length || key != order[turn.Stage]) return false;
        switch (Kind, key)
        {
            case (ControllerKind.Normal, "1") or (ControllerKind.Triple, "1"): _crane.StartMove(1, 0); break;
            case (ControllerKind.Normal, "2"): _crane.StartMove(0, 1); break;
            case (ControllerKind.Triple, "2"): _crane.StartArm(1); break;
            case (ControllerKind.Triple, "3"): _crane.StartArm(2); break;
        }
        turn.MovingButton = key;
        // TickPlay measures MoveMaxTime from here and ends the move if no stop arrives.
        turn.MoveStarted = Now;
        return true;
    }

    private bool StartLever(BoothTurn turn, string key)
    {
        // Once the catch has begun, the lever can no longer steer.
        if (turn.CatchStarted) return false;
        if (key == "catch")
        {
            _crane.Stop();
            turn.MovingButton = null;
            turn.CatchStarted = true;
            // Pressing catch only starts it; the drop follows on its release or after
            // CatchMaxTime, counted from here.
            turn.MoveStarted = Now;
            return true;
        }
        (int dx, int dy)? dir = key switch
        {
            "1" => (0, 1),
            "3" => (1, 0),
            "5" => (0, -1),
            "7" => (-1, 0),
            _ => null,
        };
        // Other keys, such as "2", have no direction and leave the current move running.
        if (dir is null) return false;
        _crane.StartMove(dir.Value.dx, dir.Value.dy);
        turn.MovingButton = key;
        turn.MoveStarted = Now;
        return true;
    }

    private bool StartSweet(BoothTurn turn, string key)
    {
        var expected = turn.Stage == 0 ? "1" : "2";
        if (key != expected) return false;
        turn.MovingButton = key;
        // MovingButton blocks further presses until TickPlay passes this time and clears it.
        turn.BusyUntil = Now + _options.ScoopTime;
        if (key == "1") _crane.StartMove(1, 1); // the scoop swings out
        return true;
    }

    private void StopButton(long user, JToken? button)
    {
        var key = ButtonText(button);
        if (!IsPlayer(user, out var turn))
        {
            ButtonReply(user, "stop", button, false);
            return;
        }
        if (Kind == ControllerKind.Lever && key == "catch")
        {
            // A release without a press must not start the drop.
            if (!turn.CatchStarted) { ButtonReply(user, "stop", button, false); return; }
            ButtonReply(user, "stop", button, true);
            BeginResolve(turn);
            return;
        }
        if (Kind == ControllerKind.SweetLand || turn.MovingButton != key)
        {
            // The sweet-land hall ends its own moves; other stops name a button that is not moving.
            ButtonReply(user, "stop", button, false);
            return;
        }
        _crane.Stop();
        turn.MovingButton = null;
        ButtonReply(user, "stop", button, true);
        // A lever may stop and move again any number of times, so its stops do not advance the
        // stage.
        if (Kind != ControllerKind.Lever) ButtonDone(turn);
    }

    /// <summary>
    /// Reached from a stop and from a move timeout alike, so both advance the play equally: Normal
    /// drops after two buttons, Triple after three.
    /// </summary>
    private void ButtonDone(BoothTurn turn)
    {
        turn.Stage++;
        var buttons = Kind == ControllerKind.Triple ? 3 : 2;
        if (turn.Stage >= buttons) BeginResolve(turn);
    }
}
