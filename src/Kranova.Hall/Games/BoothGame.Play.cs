/*
 * Runs a play from its start to its result, driven by Tick under _gate. BeginPlay resets the turn,
 * TickPlay moves the crane and watches the limits, and BeginResolve fixes the outcome before
 * TickResolve animates the drop and carry. FinishPlay then settles the reservation and either
 * closes the booth after a win, offers another play or ends the turn. SweetLand differs: SweetDrop
 * decides at the scoop, and in mode "free" it may collect several wins before the play ends.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

// A play: the controls, the clock, the drop and the outcome.
public sealed partial class BoothGame
{
    /// <summary>
    /// Clears what the previous play in the row left on the turn, since the same BoothTurn may
    /// serve several plays.
    /// </summary>
    private void BeginPlay(BoothTurn turn)
    {
        turn.Phase = TurnPhase.Playing;
        turn.Running = turn.Payment; // spent: the play has started, and its reservation ends with it
        turn.Payment = null;
        turn.PlayId = Interlocked.Increment(ref s_nextPlayId);
        // Must run before the count rises, so the id of the row's first play stays through the
        // later ones.
        if (turn.PlaysInRow == 0) turn.FirstPlayId = turn.PlayId;
        turn.PlaysInRow++;
        turn.PlayEnds = Now + _options.PlayTime;
        // No real value is negative, so the first SendTime is certain to send.
        turn.LastTimeSent = -1;
        turn.Stage = 0;
        turn.MovingButton = null;
        turn.CatchStarted = false;
        turn.TimedOut = false;
        turn.Carrying = false;
        turn.Wins = 0;
        // A preset result wins over judge and chance in Decide; null leaves the decision to them.
        turn.Rigged = TakeNextResult();
        _crane.Home();
        _crane.Phase = CranePhase.Aiming;
        Counters.Played();
        Note("started", turn.UserId, turn.PlayId);
        PlayTo(turn.UserId, "starting", true);
        EmitAll("changed_status", ChangedStatusBody());
        SendTime(turn);
        Report();
    }

    private void Tick()
    {
        // A failure is logged and costs only the rest of this tick.
        try
        {
            lock (_gate)
            {
                if (_disposed) return;
                var now = Now;
                // A clock that went back gives 0, and a stall of 3 s moves the crane by 1 s only,
                // so it cannot leap.
                var dt = Math.Clamp((now - _lastTick).TotalSeconds, 0, 1);
                _lastTick = now;
                // Runs before _turn is read, because a finished refill can advance the queue and
                // change the turn.
                TickBooth(now);
                if (_turn is { } turn) TickTurn(turn, now, dt);
                FlushGathered(now);
                SleepIfIdle();
            }
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Booth {Booth}: tick failed", Booth.BoothId);
        }
    }

    private void TickBooth(DateTimeOffset now)
    {
        // FinishReplenish clears the time, so this fires once per refill.
        if (_replenishUntil is { } until && now >= until) FinishReplenish();
        if (_assistUser is not null && now >= _assistUntil)
        {
            _assistUser = null;
            EmitAll("changed_status", ChangedStatusBody());
        }
    }

    private void TickTurn(BoothTurn turn, DateTimeOffset now, double dt)
    {
        // Offered and Starting still hold an unspent payment and refund it; Deciding and Keeping
        // end without a refund. Messages go out before EndTurn.
        switch (turn.Phase)
        {
            case TurnPhase.Offered when now >= turn.Deadline:
                RefundTurnPayment();
                PlayTo(turn.UserId, "start_ready", false);
                EndTurn();
                break;
            case TurnPhase.Starting when now >= turn.Deadline:
                // The app never confirmed: the play does not start.
                RefundTurnPayment();
                PlayTo(turn.UserId, "starting", false);
                EndTurn();
                break;
            case TurnPhase.Deciding or TurnPhase.Keeping when now >= turn.Deadline:
                if (turn.Phase == TurnPhase.Keeping) AlertUser(turn.UserId, Alerts.KeepExpired);
                EndTurn();
                break;
            case TurnPhase.Playing:
                TickPlay(turn, now, dt);
                break;
            case TurnPhase.Resolving:
                TickResolve(turn, now);
                break;
        }
    }

    private void TickPlay(BoothTurn turn, DateTimeOffset now, double dt)
    {
        var hitWall = _crane.Advance(dt, _options.CraneSpeed);
        switch (Kind)
        {
            // The key is captured by the pattern because MovingButton is cleared before the
            // message that names it.
            case ControllerKind.Normal or ControllerKind.Triple when turn.MovingButton is { } key
                && (hitWall || now - turn.MoveStarted >= _options.MoveMaxTime):
                _crane.Stop();
                turn.MovingButton = null;
                PlayTo(turn.UserId, "move_timeout", true, b => b["button"] = int.Parse(key, CultureInfo.InvariantCulture));
                ButtonDone(turn);
                break;
            case ControllerKind.Lever when turn.CatchStarted && now - turn.MoveStarted >= _options.CatchMaxTime:
                PlayTo(turn.UserId, "move_timeout", true, b => b["button"] = "catch");
                BeginResolve(turn);
                break;
            // Only the crane stops; MovingButton stays, so the player's later stop for that
            // direction is still answered with success.
            case ControllerKind.Lever when hitWall:
                _crane.Stop();
                break;
            case ControllerKind.SweetLand when turn.MovingButton is { } key && now >= turn.BusyUntil:
                _crane.Stop();
                turn.MovingButton = null;
                PlayTo(turn.UserId, "stop", true, b => b["button"] = int.Parse(key, CultureInfo.InvariantCulture));
                // The first scoop move opens button "2"; the end of the second is the drop.
                if (key == "1") turn.Stage = 1;
                else SweetDrop(turn);
                break;
        }
        // The step above may have begun the drop. Going on could call BeginResolve again and
        // decide the outcome a second time.
        if (turn.Phase != TurnPhase.Playing) return;

        SendTime(turn);
        if (now >= turn.PlayEnds)
        {
            turn.TimedOut = true;
            _crane.Stop();
            PlayTo(turn.UserId, "play_timeout");
            // A crane whose time ran out drops where it stands; a sweet-land scoop not yet made loses.
            if (Kind == ControllerKind.SweetLand && turn.Stage == 0) FinishPlay(turn, won: false);
            else BeginResolve(turn);
        }
    }

    private void SendTime(BoothTurn turn)
    {
        // Rounds up, so 29.2 s left is sent as 30 and 0 appears only when time is up. Ticks within
        // the same second send nothing.
        var left = Math.Max(0, (int)Math.Ceiling((turn.PlayEnds - Now).TotalSeconds));
        if (left == turn.LastTimeSent) return;
        turn.LastTimeSent = left;
        PlayTo(turn.UserId, "time", true, b => b["value"] = left);
    }

    private void SweetDrop(BoothTurn turn)
    {
        var shot = _crane.Aim(Booth.Difficulty);
        // Decided once here and handed on to BeginResolve, which would otherwise aim and decide
        // again.
        var won = Decide(turn, shot);
        if (Booth.SweetLandMode != "free")
        {
            BeginResolve(turn, shot, won);
            return;
        }
        // Mode "free": scoop and drop repeat until the time runs out, a winning drop as a losing one; each win is
        // the user's at once, and a play that won ends as a win.
        if (won)
        {
            CollectWin(turn);
            // A preset win counts for one drop only; a preset loss stays for the whole play.
            turn.Rigged = null;
            if (_stock > 0) _crane.PlacePrize(_random);
        }
        if (_stock <= 0 || Now >= turn.PlayEnds)
        {
            // Passes false even after a win, as CollectWin has already booked it; true would take
            // a second prize from the stock.
            BeginResolve(turn, shot, false);
            return;
        }
        turn.Stage = 0;
    }

    /// <summary>
    /// The order is preset result, then judge, then chance: with a chance of 0.25, a random number
    /// below 0.25 wins.
    /// </summary>
    private bool Decide(BoothTurn turn, CraneShot shot) =>
        turn.Rigged ?? (_options.Judge is { } judge ? judge(shot) : _random.NextDouble() < shot.Chance);

    private void BeginResolve(BoothTurn turn, CraneShot? decided = null, bool? won = null)
    {
        _crane.Stop();
        turn.MovingButton = null;
        turn.Phase = TurnPhase.Resolving;
        turn.Shot = decided ?? _crane.Aim(Booth.Difficulty);
        // The outcome is fixed before the animation, which only plays it out.
        turn.Grabbed = won ?? Decide(turn, turn.Shot);
        turn.ResolveStarted = Now;
        turn.Carrying = false;
        _crane.Phase = CranePhase.Dropping;
    }

    private void TickResolve(BoothTurn turn, DateTimeOffset now)
    {
        if (!turn.Carrying)
        {
            // The share of the drop done: 0.5 s into a 2 s drop is 0.25.
            var p = (now - turn.ResolveStarted) / _options.DropTime;
            _crane.SetDrop(p, turn.Grabbed);
            if (p < 1) return;
            if (!turn.Grabbed) _crane.Nudge(_random, turn.Shot);
            // Switches to the second half: the crane's present position and time become the start
            // of the carry, so the code below begins at 0 in the same tick.
            turn.Carrying = true;
            turn.CarryFromX = _crane.X;
            turn.CarryFromY = _crane.Y;
            turn.ResolveStarted = now;
            _crane.Phase = CranePhase.Carrying;
        }
        var q = (now - turn.ResolveStarted) / _options.CarryTime;
        _crane.SetCarry(turn.CarryFromX, turn.CarryFromY, q);
        if (q < 1) return;
        if (turn.Grabbed) _crane.Deliver();
        FinishPlay(turn, turn.Grabbed);
    }

    /// <summary>A prize won: the stock, the user's prizes, and every app told ("success", "count").</summary>
    private void CollectWin(BoothTurn turn)
    {
        turn.Wins++;
        Note("won", turn.UserId, turn.PlayId);
        Counters.Won();
        _stock = Math.Max(0, _stock - 1);
        // The first win ends the play's paid reservation with it; more wins of the same play are recorded alone.
        if (!EndRunningPlay(turn, won: true))
        {
            try
            {
                // Reached when an earlier win of this play has used up the reservation. A failure
                // is logged, and the apps still hear of the win.
                _hall.RecordWin(turn.UserId, Booth.BoothId, Booth.PrizeId);
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "Booth {Booth}: win of user {User} not recorded", Booth.BoothId, turn.UserId);
            }
        }
        EmitAll("play", new JObject { ["event"] = "success" });
        EmitAll("count", CountBody());
    }

    /// <summary>Ends the running play's reservation (a win is recorded in the same step); false when it had none left.</summary>
    private bool EndRunningPlay(BoothTurn turn, bool won)
    {
        if (turn.Running is not { } running) return false;
        // Cleared before the call, so the reservation is ended at most once even if the call
        // throws.
        turn.Running = null;
        try
        {
            _hall.EndPlay(turn.UserId, Booth.BoothId, Booth.PrizeId, running, won);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Booth {Booth}: end of play {Play} of user {User} not recorded (won {Won})", Booth.BoothId, turn.PlayId, turn.UserId, won);
        }
        // Also true after a logged failure, so CollectWin does not go on to record the same win by
        // the other way.
        return true;
    }

    private void FinishPlay(BoothTurn turn, bool won)
    {
        _crane.Phase = CranePhase.Idle;
        if (won) CollectWin(turn);
        else
        {
            // A "free" play arrives here with won false although it may hold wins, so the count
            // decides, here and below.
            if (turn.Wins == 0) Note("lost", turn.UserId, turn.PlayId);
            EndRunningPlay(turn, won: false);
        }
        if (turn.Wins > 0)
        {
            PlayTo(turn.UserId, "end");
            // Other apps took the win for a refill and dropped their reservations.
            Note("released", turn.UserId);
            // After a win the turn is dropped directly, with no offer to continue. With stock
            // left, the booth stays closed for ReplenishTime until TickBooth reopens it.
            _turn = null;
            ClearQueue();
            EmitAll("changed_status", ChangedStatusBody());
            if (_stock <= 0) EmitAll("status", new JObject { ["status"] = "sold_out" });
            else _replenishUntil = Now + _options.ReplenishTime;
            Report();
            return;
        }

        PlayTo(turn.UserId, "end");
        if (Booth.IsAssist)
            _assistRatios[turn.UserId] = Math.Min(100, _assistRatios.GetValueOrDefault(turn.UserId) + _options.AssistRatioPerLoss);
        // Another play is offered only to a user still connected, at a playable booth, whose row
        // allows it.
        var present = _viewers.Any(v => v.UserId == turn.UserId);
        if (present && IsPlayable && RowAllowsAnother(turn))
        {
            turn.Phase = TurnPhase.Deciding;
            // TickTurn ends the turn if no decision comes by then.
            turn.Deadline = OfferDeadline("continue", _options.ContinueTime + _options.DecisionGrace);
            EmitAll("changed_status", ChangedStatusBody());
            Report();
            return;
        }
        EndTurn();
    }
}
