/*
 * Carries a player from a paid reservation through the start offer into a play, and from a
 * finished play into a continue or a keep. Reserve charges before it queues; TryAdvance moves the
 * first entry that may still play into _turn, and Start and Starting lead on to BeginPlay.
 * Continue, or Keep followed by KeepReserve, pays again and rejoins at AnswerStart without
 * queueing. EndTurn frees the booth but returns no payment, so a path that owes one calls
 * RefundTurnPayment first. The methods take no lock themselves and rely on callers such as Play
 * and Leave holding _gate.
 */
namespace Kranova.Hall.Games;

// The queue, the start offer, continue and keep.
public sealed partial class BoothGame
{
    /// <summary>
    /// Texts of the alerts the hall sends; the app shows them as they are. Each is sent in the language the app named
    /// in its "get_init" ("ja", "en", "zh" or "zh-TW"), in Japanese otherwise.
    /// </summary>
    internal static class Alerts
    {
        public const string NotPlayable = "現在この台はプレイできません。";
        public const string NotEnoughPoints = "ポイントまたはチケットが足りません。";
        public const string KeepExpired = "台キープの時間が終了しました。";
        public const string BadToken = "接続情報が無効です。台を選び直してください。";
        public const string Full = "この台は混み合っています。しばらくしてからもう一度お試しください。";

        /// <summary>The languages an app may ask for.</summary>
        public static readonly IReadOnlyList<string> Languages = ["ja", "en", "zh", "zh-TW"];

        /// <summary>
        /// Keyed by the Japanese text itself, so an alert added above without an entry here goes
        /// out in Japanese whatever language the app named.
        /// </summary>
        private static readonly Dictionary<string, (string En, string Zh, string ZhTw)> Translations = new()
        {
            [NotPlayable] = ("This booth cannot be played right now.", "此台目前无法游玩。", "此台目前無法遊玩。"),
            [NotEnoughPoints] = ("You do not have enough points or tickets.", "积分或游戏券不足。", "點數或遊戲券不足。"),
            [KeepExpired] = ("Your hold on the booth has ended.", "保留机台的时间已结束。", "保留機台的時間已結束。"),
            [BadToken] = ("The connection is no longer valid. Please choose the booth again.", "连接信息无效，请重新选择机台。", "連線資訊無效，請重新選擇機台。"),
            [Full] = ("This booth is crowded. Please try again later.", "此台人数已满，请稍后再试。", "此台人數已滿，請稍後再試。"),
        };

        /// <summary>The alert <paramref name="japanese"/> in <paramref name="language"/>.</summary>
        public static string In(string? language, string japanese) =>
            !Translations.TryGetValue(japanese, out var t) ? japanese : language switch
            {
                "en" => t.En,
                "zh" => t.Zh,
                "zh-TW" => t.ZhTw,
                _ => japanese,
            };
    }

    /// <summary>Sends an alert to each app of <paramref name="userId"/> in the language that app asked for.</summary>
    private void AlertUser(long userId, string japanese)
    {
        foreach (var v in _viewers)
            if (v.UserId == userId) v.Socket.Emit("alert", Alerts.In(v.Language, japanese));
    }

    /// <summary>
    /// Everything that can refuse without money is checked before Pay, so a refusal up to that
    /// point needs no refund. A holder of the booth is refused too, which keeps a user from being
    /// in the turn and in the queue at once.
    /// </summary>
    private void Reserve(long user, List<long>? tickets, long? prizeId)
    {
        if (_queue.Any(q => q.UserId == user))
        {
            // Already queued and paid: say so again without paying twice.
            PlayTo(user, "reserve", true);
            DataInfoOrder(user);
            return;
        }
        if (!IsPlayable || _turn?.UserId == user || !IsMember(user))
        {
            Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(_logger,
                "Booth {Booth}: reservation of user {User} refused (playable {Playable}, holds the booth {Holds}, member {Member})",
                Booth.BoothId, user, IsPlayable, _turn?.UserId == user, IsMember(user));
            Counters.Refused();
            PlayTo(user, "reserve", false);
            return;
        }
        var payment = Pay(user, tickets, prizeId, checkPrize: true);
        if (!payment.Paid)
        {
            Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(_logger,
                "Booth {Booth}: reservation of user {User} refused: {Reason}", Booth.BoothId, user, payment.Refusal);
            Counters.Refused();
            PlayTo(user, "reserve", false);
            SendPoints(user);
            return;
        }
        Counters.Reserved();
        _queue.Add(new QueueEntry(user, payment));
        Note("reserved", user);
        // The answer goes out before TryAdvance because on a free booth that call offers the turn
        // at once: the app then gets "reserve" first and "start_ready" after it.
        PlayTo(user, "reserve", true);
        SendPoints(user);
        BroadcastQueue();
        TryAdvance();
    }

    /// <summary>
    /// Pays a play the way the app asked: with exactly the tickets it named, or with points when it named none. A request
    /// for another prize than the booth's, or with a malformed ticket list, is refused and charges nothing.
    /// </summary>
    private GamePayment Pay(long user, List<long>? tickets, long? prizeId = null, bool checkPrize = false)
    {
        if (checkPrize && prizeId != Booth.PrizeId) return GamePayment.Refused("PRIZE_NOT_IN_BOOTH");
        // Null means the list could not be read, while an empty list is a valid request to pay
        // with points. Keeping the two apart stops a garbled ticket list from being charged as
        // points.
        if (tickets is null) return GamePayment.Refused("INVALID_TICKETS");
        return _hall.PayPlay(user, Booth.BoothId, tickets.Count > 0, tickets);
    }

    /// <summary>
    /// The place counts from zero and leaves out the holder of the booth, so the next user in line
    /// gets 0. A user who is not queued gets no message.
    /// </summary>
    private void DataInfoOrder(long user)
    {
        var index = _queue.FindIndex(q => q.UserId == user);
        if (index >= 0) EmitUser(user, "reserve_order", index);
    }

    /// <summary>
    /// One request covers both waiting and being offered. The turn is looked at first; a play
    /// already running matches neither branch and goes on.
    /// </summary>
    private void CancelStartOrQueue(long user)
    {
        if (_turn?.UserId == user && _turn.Phase is TurnPhase.Offered or TurnPhase.Starting)
        {
            RefundTurnPayment();
            EndTurn();
            return;
        }
        var index = _queue.FindIndex(q => q.UserId == user);
        if (index >= 0) RemoveFromQueue(index, refund: true);
    }

    private void Start(long user)
    {
        // Only the user holding an open offer may start. A late or repeated "start" is answered
        // with false and leaves the turn as it is.
        if (_turn is not { Phase: TurnPhase.Offered } turn || turn.UserId != user)
        {
            PlayTo(user, "start", false);
            return;
        }
        if (!IsPlayable)
        {
            // The refund has to come before EndTurn, which clears the _turn that holds the
            // payment.
            RefundTurnPayment();
            PlayTo(user, "start", false);
            EndTurn();
            return;
        }
        AnswerStart(turn);
    }

    /// <summary>
    /// Shared by a first start, a continue and a keep. The payment must already be in the turn; the
    /// app then has DecisionGrace to follow with "starting", which only the Starting phase accepts.
    /// </summary>
    private void AnswerStart(BoothTurn turn)
    {
        turn.Phase = TurnPhase.Starting;
        turn.Deadline = Now + _options.DecisionGrace;
        turn.Mode = Kind == ControllerKind.SweetLand ? Booth.SweetLandMode : "";
        PlayTo(turn.UserId, "start", true, b => b["mode"] = turn.Mode);
    }

    private void Starting(long user)
    {
        if (_turn is not { Phase: TurnPhase.Starting } turn || turn.UserId != user)
        {
            PlayTo(user, "starting", false);
            return;
        }
        if (_failNextStart)
        {
            // Cleared on use, so one request for a failed start spoils a single start and the next
            // one runs normally.
            _failNextStart = false;
            Counters.StartFailed();
            RefundTurnPayment();
            PlayTo(user, "starting_error");
            EndTurn();
            return;
        }
        BeginPlay(turn);
    }

    /// <summary>
    /// The row limit is checked before Pay, so a player at the limit is not charged. Each refusal
    /// after the phase check ends the turn, which passes the booth to the queue.
    /// </summary>
    private void Continue(long user, List<long>? tickets)
    {
        if (_turn is not { Phase: TurnPhase.Deciding } turn || turn.UserId != user)
        {
            // Nothing to continue (the offer lapsed or the booth moved on).
            if (_turn?.UserId != user) AlertUser(user, Alerts.NotPlayable);
            return;
        }
        if (!IsPlayable || !RowAllowsAnother(turn))
        {
            AlertUser(user, Alerts.NotPlayable);
            EndTurn();
            return;
        }
        var payment = Pay(user, tickets);
        // Sent whether or not the payment went through, so the app shows the current balance in
        // both cases.
        SendPoints(user);
        if (!payment.Paid)
        {
            Counters.Refused();
            AlertUser(user, Alerts.NotEnoughPoints);
            EndTurn();
            return;
        }
        Counters.Reserved();
        turn.Payment = payment;
        AnswerStart(turn);
    }

    /// <summary>
    /// Holds the booth without charging; the payment follows in KeepReserve. A refusal ends the
    /// turn only if this user is still deciding, so a stray "keep" during a play does not cut it
    /// short.
    /// </summary>
    private void Keep(long user)
    {
        if (_turn is not { Phase: TurnPhase.Deciding } turn || turn.UserId != user || !IsPlayable || !RowAllowsAnother(turn))
        {
            PlayTo(user, "keep", false);
            if (_turn?.UserId == user && _turn.Phase == TurnPhase.Deciding) EndTurn();
            return;
        }
        turn.Phase = TurnPhase.Keeping;
        // A lapse set beforehand through LapseNextOffer replaces the whole sum, grace included,
        // and is used up here.
        turn.Deadline = OfferDeadline("keep", _options.KeepTime + _options.DecisionGrace);
        PlayTo(user, "keep", true, b => b["firstPlayId"] = turn.FirstPlayId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The firstId must repeat the text Keep sent as firstPlayId, which ties the request to this
    /// row of plays. A mismatch from the user keeping the booth gives the booth up rather than
    /// leaving it held.
    /// </summary>
    private void KeepReserve(long user, List<long>? tickets, long? prizeId, string firstId)
    {
        if (_turn is not { Phase: TurnPhase.Keeping } turn || turn.UserId != user
            || firstId != turn.FirstPlayId.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Counters.Refused();
            PlayTo(user, "reserve", false);
            if (_turn?.UserId == user && _turn.Phase == TurnPhase.Keeping) EndTurn();
            return;
        }
        if (!IsPlayable)
        {
            AlertUser(user, Alerts.NotPlayable);
            EndTurn();
            return;
        }
        var payment = Pay(user, tickets, prizeId, checkPrize: true);
        SendPoints(user);
        if (!payment.Paid)
        {
            Counters.Refused();
            PlayTo(user, "reserve", false);
            EndTurn();
            return;
        }
        Counters.Reserved();
        turn.Payment = payment;
        AnswerStart(turn);
    }

    /// <summary>
    /// The phase must match the cancel, so a "keep_cancel" that arrives once the next play is
    /// starting changes nothing.
    /// </summary>
    private void GiveUp(long user, TurnPhase phase)
    {
        if (_turn is { } turn && turn.UserId == user && turn.Phase == phase) EndTurn();
    }

    private void Assist(long user)
    {
        // A user with no recorded ratio counts as 0. A ratio of 99.5 is refused and 100 is enough,
        // as long as nobody else is assisted at the time.
        if (Booth.IsAssist && _assistUser is null && _assistRatios.GetValueOrDefault(user) >= 100) GrantAssistTo(user);
        else PlayTo(user, "game_assist", false);
    }

    private void GrantAssistTo(long user)
    {
        // Granting spends the ratio. Setting _assistUser makes Members return this user alone, so
        // IsMember turns others away from here on; a turn already running is left untouched.
        _assistRatios[user] = 0;
        _assistUser = user;
        _assistUntil = Now + _options.AssistTime;
        // A grant can come while nobody watches and the clock sleeps, and the assist needs the
        // clock to run out.
        Wake();
        // Apps of users who are not the assisted one drop their reservations themselves.
        for (var i = _queue.Count - 1; i >= 0; i--)
            if (_queue[i].UserId != user) RemoveFromQueue(i, refund: true, broadcast: false);
        BroadcastQueue();
        PlayTo(user, "game_assist", true);
        EmitAll("changed_status", ChangedStatusBody());
    }

    /// <summary>
    /// A limit of zero or less means no limit. With a limit of 3, a player with 2 plays in the row
    /// may go on and one with 3 may not.
    /// </summary>
    private bool RowAllowsAnother(BoothTurn turn) => Booth.ContinueLimit <= 0 || turn.PlaysInRow < Booth.ContinueLimit;

    private void TryAdvance()
    {
        if (_turn is not null || !IsPlayable) return;
        while (_queue.Count > 0)
        {
            var next = _queue[0];
            _queue.RemoveAt(0);
            // Membership is checked again because it can change while a user waits, for instance
            // through SetMembership. Such an entry is refunded and the loop tries the next one.
            if (!IsMember(next.UserId))
            {
                Refund(next.UserId, next.Payment);
                continue;
            }
            _turn = new BoothTurn(next.UserId, next.Payment)
            {
                Phase = TurnPhase.Offered,
                Deadline = OfferDeadline("start", _options.StartReadyTime + _options.DecisionGrace),
            };
            Note("offered", next.UserId);
            PlayTo(next.UserId, "start_ready", true);
            break;
        }
        BroadcastQueue();
    }

    private void EndTurn()
    {
        // Read before _turn is cleared, while the message is sent after it, so that
        // ChangedStatusBody reports play_id 0.
        var wasPlaying = _turn?.Phase is TurnPhase.Playing or TurnPhase.Resolving;
        if (_turn is not null) Note("released", _turn.UserId);
        _turn = null;
        _crane.Phase = CranePhase.Idle;
        if (wasPlaying) EmitAll("changed_status", ChangedStatusBody());
        Report();
        TryAdvance();
    }

    private void RefundTurnPayment()
    {
        if (_turn?.Payment is { } payment)
        {
            Refund(_turn.UserId, payment);
            // Clearing the payment makes a second call do nothing, so one payment is not refunded
            // twice.
            _turn.Payment = null;
        }
    }

    private void RemoveFromQueue(int index, bool refund, bool broadcast = true)
    {
        var entry = _queue[index];
        _queue.RemoveAt(index);
        if (refund) Refund(entry.UserId, entry.Payment);
        if (broadcast) BroadcastQueue();
    }

    private void Refund(long user, GamePayment payment)
    {
        // A failing hall is logged and not passed on, so the caller can still end the turn or go
        // on emptying the queue.
        try
        {
            _hall.Refund(user, Booth.BoothId, payment);
            Counters.Refunded();
            Note("refunded", user);
        }
        catch (Exception ex)
        {
            Microsoft.Extensions.Logging.LoggerExtensions.LogError(_logger, ex, "Booth {Booth}: refund to user {User} failed", Booth.BoothId, user);
        }
        SendPoints(user);
    }

    /// <summary>Empties the queue with refunds; the apps drop their reservations on the state change that caused it.</summary>
    private void ClearQueue()
    {
        while (_queue.Count > 0) RemoveFromQueue(0, refund: true, broadcast: false);
        // One call after the loop marks the queue changed and reports the live state once, instead
        // of once for each entry removed.
        BroadcastQueue();
    }
}
