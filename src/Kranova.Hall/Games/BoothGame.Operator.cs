using Newtonsoft.Json.Linq;

namespace Kranova.Hall.Games;

// Faults and staff actions, as the operator page triggers them.
public sealed partial class BoothGame
{
    /// <summary>
    /// Puts the booth into maintenance or takes it out; going in empties the queue with refunds. A
    /// <paramref name="system"/> maintenance (the whole hall) is announced as "sys_maintenance".
    /// </summary>
    public void SetMaintenance(bool on, bool system = false)
    {
        lock (_gate)
        {
            if (_maintenance == on) return;
            _maintenance = on;
            if (on)
            {
                DropWaitingUsers();
                EmitAll("status", new JObject { ["status"] = system ? "sys_maintenance" : "maintenance" });
                EmitAll("booth_status", new JObject { ["maintenance"] = true });
            }
            else
            {
                EmitAll("booth_status", new JObject { ["maintenance"] = false });
                AnnounceOpenIfPlayable();
            }
            Report();
            TryAdvance();
        }
    }

    /// <summary>Sets the stock; 0 sells the booth out (queue refunded), a stock on a sold-out booth opens it again.</summary>
    public void SetStock(int stock)
    {
        lock (_gate)
        {
            var wasSoldOut = _stock <= 0;
            _stock = Math.Max(0, stock);
            EmitAll("count", CountBody());
            if (_stock == 0 && !wasSoldOut)
            {
                DropWaitingUsers();
                EmitAll("status", new JObject { ["status"] = "sold_out" });
            }
            else if (_stock > 0 && wasSoldOut)
            {
                if (!_crane.PrizePresent) _crane.PlacePrize(_random);
                AnnounceOpenIfPlayable();
            }
            Report();
            TryAdvance();
        }
    }

    /// <summary>Staff refill the booth: it is closed for the refill time (queue refunded), then opens with a full stock.</summary>
    public void Replenish()
    {
        lock (_gate)
        {
            _replenishUntil = Now + _options.ReplenishTime;
            Wake();
            DropWaitingUsers();
            EmitAll("status", new JObject { ["status"] = "replenish" });
            Report();
        }
    }

    /// <summary>Marks a camera (1 front, 2 side, 3 top) as failed or working again.</summary>
    public void SetCamera(int cameraNo, bool working)
    {
        if (cameraNo is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(cameraNo));
        lock (_gate)
        {
            var changed = working ? _brokenCameras.Remove(cameraNo) : _brokenCameras.Add(cameraNo);
            if (!changed) return;
            EmitAll("status", CameraBody(working ? "success" : "error", cameraNo));
            Report();
        }
    }

    /// <summary>Cameras down now.</summary>
    public IReadOnlyList<int> BrokenCameras
    {
        get { lock (_gate) return _brokenCameras.ToArray(); }
    }

    /// <summary>Makes the next start fail on the hall's side ("starting_error"), as a broken machine does.</summary>
    public void FailNextStart()
    {
        lock (_gate) _failNextStart = true;
    }

    /// <summary>Closes every app's connection to this booth.</summary>
    public void DropAllSockets()
    {
        lock (_gate)
            foreach (var v in _viewers) v.Socket.Disconnect();
    }

    /// <summary>What the booth is doing now.</summary>
    public BoothReport Snapshot()
    {
        lock (_gate)
        {
            var state = _maintenance ? "maintenance" : _stock <= 0 ? "sold_out" : _replenishUntil is not null ? "replenish" : "open";
            return new BoothReport(
                Booth.BoothId, Kind, state, _stock, _viewers.Count,
                _queue.Select(q => q.UserId).ToArray(),
                _turn?.UserId, _turn?.Phase, _turn?.PlayId ?? 0, _turn?.PlaysInRow ?? 0,
                _brokenCameras.ToArray(), _assistUser, _crane.Snapshot(), Counters);
        }
    }

    private void FinishReplenish()
    {
        _replenishUntil = null;
        if (_stock <= 0) _stock = _options.ReplenishStock;
        if (!_crane.PrizePresent) _crane.PlacePrize(_random);
        EmitAll("count", CountBody());
        AnnounceOpenIfPlayable();
        Report();
        TryAdvance();
    }

    private void AnnounceOpenIfPlayable()
    {
        if (IsPlayable) EmitAll("status", new JObject { ["status"] = "open" });
    }

    /// <summary>Users queued or offered the start lose their place (with a refund); a running play goes on to its end.</summary>
    private void DropWaitingUsers()
    {
        ClearQueue();
        switch (_turn?.Phase)
        {
            case TurnPhase.Offered or TurnPhase.Starting:
                RefundTurnPayment();
                EndTurn();
                break;
            case TurnPhase.Deciding or TurnPhase.Keeping:
                EndTurn();
                break;
        }
    }
}

/// <summary>What one booth is doing, for the operator page.</summary>
public sealed record BoothReport(
    int BoothId, ControllerKind Kind, string State, int Stock, int Audience,
    IReadOnlyList<long> Queue, long? Player, TurnPhase? Phase, long PlayId, int PlaysInRow,
    IReadOnlyList<int> BrokenCameras, long? AssistUser, CraneSnapshot Crane, BoothCounters Counters);
