/*
 * Runs one match from the first join to the final ranking. The host feeds it with Join, Leave and
 * Request, calls Tick to let time pass, and drains TakeOutbox and TakeLog to learn what to send
 * and log. Timed work waits as closures in one schedule, which Tick runs in due order, so
 * timeouts, countdown, nibbles, bot moves and anchor moves happen only inside Tick. The phase only
 * moves forward, and Finished and Closed are final. The class takes no locks, so calls on one room
 * must not overlap.
 */
using System.Globalization;
using Marlowick.Championship.Protocol;

namespace Marlowick.Championship.Rules;

/// <summary>
/// TryLock leads from Gathering to Revealing, Start to Running and Finish to Finished. Leave can
/// close the room from any of the first three when the last human goes.
/// </summary>
public enum RoomPhase
{
    Gathering,
    Revealing,
    Running,
    Finished,
    Closed,
}

/// <summary>One message for one player of the room.</summary>
public readonly record struct Outgoing(int To, string Cmd, KvObject Params);

/// <summary>One seat of a room, human or bot. A seat is never given to anyone else once taken.</summary>
public sealed class Seat
{
    internal Seat(int userId, bool isBot, double joinedAt)
    {
        UserId = userId;
        IsBot = isBot;
        JoinedAt = joinedAt;
    }

    public int UserId { get; }
    public bool IsBot { get; }
    public double JoinedAt { get; }
    public string Name { get; internal set; } = "User";
    public byte[]? Avatar { get; internal set; }
    public int BobberId { get; internal set; } = 1;
    public int BaitId { get; internal set; } = 1;
    /// <summary>
    /// Set once and never cleared. From then on name and avatar are frozen, because other players
    /// may already hold the record.
    /// </summary>
    public bool Announced { get; internal set; }
    public bool OwnRecordSent { get; internal set; }
    public bool ListSent { get; internal set; }
    /// <summary>
    /// A present human who is not ready holds up the lock and gets no match messages. Bots never
    /// become ready, but they are not counted among the humans.
    /// </summary>
    public bool Ready => OwnRecordSent && ListSent;
    public bool Out { get; internal set; }
    public float Total { get; internal set; }
    /// <summary>
    /// Room time of the latest landing, which decides ties between equal totals.
    /// </summary>
    public double TotalAt { get; internal set; }
    public bool IsUp { get; internal set; }

    /// <summary>Users whose record this player has received.</summary>
    internal HashSet<int> Known { get; } = new();
    public bool Knows(int userId) => Known.Contains(userId);

    internal int Cycle;              // bumped to cancel the running nibble cycle
    internal bool CycleRunning;
    /// <summary>
    /// Lets a bot's delayed strike notice that a newer nibble has come since it was planned.
    /// </summary>
    internal int NibbleCount;
    internal int LastIndValue;
    internal float? CatchableP;      // pWeight of the last nibble of 9 or more not yet landed
    /// <summary>
    /// Room time of the first nibble below 9 after the catchable one; null while nothing weaker has
    /// followed. The grace period for a claim runs from here.
    /// </summary>
    internal double? CatchableSupersededAt;
    internal bool FishOnHook;
    /// <summary>
    /// Remembers a list request that came before the own record; Announce then serves it.
    /// </summary>
    internal bool ListWanted;
}

/// <summary>
/// A four-seat championship room as a state machine: advanced by <see cref="Tick"/> and by decoded requests,
/// with the clock and the random generator injected. It does no I/O; what it sends is collected in its outbox.
/// </summary>
public sealed class Room
{
    private readonly RoomSettings _settings;
    private readonly MatchCatalogue _catalogue;
    private readonly TimeProvider _time;
    /// <summary>
    /// Zero point of the room clock: the times kept in this class are seconds since construction.
    /// </summary>
    private readonly long _origin;
    private readonly Random _random;
    private readonly Queue<int> _botIds;
    private readonly List<Seat> _seats = new();
    /// <summary>
    /// Seq makes entries with the same due time run in the order they were queued, which
    /// PriorityQueue alone does not promise. StartCycle depends on it.
    /// </summary>
    private readonly PriorityQueue<Action, (double Due, long Seq)> _schedule = new();
    private readonly List<Outgoing> _outbox = new();
    private readonly List<string> _log = new();
    private long _seq;
    /// <summary>
    /// Null until the first join, which starts the gathering time; later joins do not extend it.
    /// </summary>
    private double? _firstJoinAt;

    public Room(int id, RoomSettings settings, MatchCatalogue catalogue, TimeProvider time, Random random, IEnumerable<int> botIds)
    {
        Id = id;
        _settings = settings;
        _catalogue = catalogue;
        _time = time;
        _origin = time.GetTimestamp();
        _random = random;
        _botIds = new Queue<int>(botIds);
    }

    public int Id { get; }
    public RoomPhase Phase { get; private set; } = RoomPhase.Gathering;
    public MatchFish? Fish { get; private set; }
    public int CountBots { get; private set; }
    public IReadOnlyList<Seat> Seats => _seats;
    public bool IsOver => Phase is RoomPhase.Finished or RoomPhase.Closed;
    public double Now => _time.GetElapsedTime(_origin).TotalSeconds;

    /// <summary>Room time until which new users may be placed here (3 s before the latest lock time).</summary>
    public double? PlacingUntil => _firstJoinAt + _settings.GatherSeconds - _settings.StopPlacingBeforeLock;

    /// <summary>
    /// A room that nobody has joined has no deadline yet and stays open. Seats of users who left
    /// still count towards the slots.
    /// </summary>
    public bool CanJoin => Phase == RoomPhase.Gathering && _seats.Count < RoomSettings.Slots &&
                           (PlacingUntil == null || Now < PlacingUntil);

    public Seat? SeatOf(int userId) => _seats.FirstOrDefault(s => s.UserId == userId);

    /// <summary>
    /// Hands over the messages in sending order and empties the box, so each one is returned once
    /// and the caller must deliver what it takes.
    /// </summary>
    public IReadOnlyList<Outgoing> TakeOutbox()
    {
        var list = _outbox.ToArray();
        _outbox.Clear();
        return list;
    }

    public IReadOnlyList<string> TakeLog()
    {
        var list = _log.ToArray();
        _log.Clear();
        return list;
    }

    // ---- players arriving and leaving ----

    /// <summary>Seats a logged-in user; false when the room takes nobody any more.</summary>
    public bool Join(int userId)
    {
        // A user who already has a seat is refused too, even after leaving, since the seat stays
        // theirs.
        if (!CanJoin || SeatOf(userId) != null) return false;
        double now = Now;
        _firstJoinAt ??= now;
        var seat = new Seat(userId, false, now);
        _seats.Add(seat);
        Log($"user {userId} placed in room {Id} (seat {_seats.Count})");
        // A client that sends no user info in time is announced under the default name, so that it
        // cannot keep the others waiting.
        At(now + _settings.AnnounceTimeout, () =>
        {
            if (!seat.Announced && !seat.Out) Announce(seat);
        });
        // Sends the list unasked, because TryLock waits until each human present is ready.
        // Announce comes first, as SendList only notes the wish while the own record is
        // outstanding.
        At(now + _settings.ListTimeout, () =>
        {
            if (seat.ListSent || seat.Out) return;
            Announce(seat);
            // Announce may have just sent a list that was asked for early; the test prevents a
            // second one.
            if (!seat.ListSent) SendList(seat);
        });
        return true;
    }

    /// <summary>The user's connection is gone: the seat stays (ranked, shown as disconnected) and is never reused.</summary>
    public void Leave(int userId)
    {
        var seat = SeatOf(userId);
        if (seat == null || seat.IsBot || seat.Out) return;
        seat.Out = true;
        // Nibble events already in the queue carry the old cycle number and so do nothing when
        // they come due.
        seat.Cycle++;
        seat.CycleRunning = false;
        Log($"user {userId} left room {Id}");
        if (IsOver) return;
        // The leaver is already marked out and therefore no longer among the humans addressed
        // here.
        foreach (var r in Humans())
            if (r.Knows(userId)) Send(r, ResponseCommands.UserOut, new KvObject().PutInt(Keys.UserID, userId));
        // Bots do not play on alone: without a human the room closes and drops its remaining
        // events.
        if (!Humans().Any())
        {
            Phase = RoomPhase.Closed;
            _schedule.Clear();
            Log($"room {Id} closed: nobody left");
        }
    }

    // ---- time ----

    public void Tick()
    {
        if (IsOver) return;
        double now = Now;
        // The queue is looked at afresh after each action, because an action can add events that
        // are already due, or clear the queue.
        while (_schedule.TryPeek(out _, out var key) && key.Due <= now)
        {
            var action = _schedule.Dequeue();
            action();
            // Finish may have run as one of the actions, and nothing may follow it.
            if (IsOver) return;
        }
        // Comes after the due actions, so a list timeout handled in this tick can already make the
        // last player ready.
        if (Phase == RoomPhase.Gathering) TryLock(now);
    }

    /// <summary>
    /// Due is room time in seconds. An action whose time has passed waits for Tick and is never run
    /// from here.
    /// </summary>
    private void At(double due, Action action) => _schedule.Enqueue(action, (due, _seq++));

    // ---- requests ----

    /// <summary>One extension request. Anything invalid is dropped and logged; the protocol has no "rejected" reply.</summary>
    public void Request(int userId, int roomId, string cmd, KvObject p)
    {
        var seat = SeatOf(userId);
        if (seat == null || seat.IsBot || seat.Out)
        {
            Log($"request \"{cmd}\" from user {userId} who is not in room {Id} rejected");
            return;
        }
        if (roomId != Id)
        {
            Log($"request \"{cmd}\" from user {userId} names room {roomId}, not its room {Id}: rejected");
            return;
        }
        // Requests that arrive after the end are dropped without a log line.
        if (IsOver) return;
        try
        {
            switch (cmd)
            {
                case RequestCommands.UserUpdateInfo: UserInfo(seat, p); break;
                case RequestCommands.GetUsersInRoom: SendList(seat); break;
                // The parameters are read before the handler is called, so a missing or mistyped
                // key throws before any state has changed.
                case RequestCommands.UserBobberPosUpd: BobberPos(seat, p.GetBool(Keys.IsUp)); break;
                case RequestCommands.UserBobberUpdate: BobberChange(seat, p.GetInt(Keys.BobberID)); break;
                case RequestCommands.UserBaitUpdate: BaitChange(seat, p.GetInt(Keys.BaitID)); break;
                case RequestCommands.UsNibbleCatch: CatchClaim(seat, p.GetFiniteFloat(Keys.Weight), p.GetFiniteFloat(Keys.ParamPercent)); break;
                case RequestCommands.UsNibbleFinish: NibbleFinish(seat); break;
                default: Log($"unknown request \"{Clip(cmd)}\" from user {userId} dropped"); break;
            }
        }
        catch (KvException e)
        {
            Log($"request \"{cmd}\" from user {userId} dropped: {e.Message}");
        }
    }

    private void UserInfo(Seat seat, KvObject p)
    {
        // Only the first info counts, and one that comes after the announce timeout is too late as
        // well.
        if (seat.Announced)
        {
            Log($"repeated user info from user {seat.UserId} ignored");
            return;
        }
        // The type is checked first so that a missing or mistyped name gives the default instead
        // of throwing away the whole info.
        seat.Name = DisplayData.CleanName(p.TypeOf(Keys.UserName) == KvType.Utf ? p.GetUtfString(Keys.UserName) : null);
        if (p.TypeOf(Keys.Avatar) == KvType.ByteArray)
        {
            var bytes = p.GetByteArray(Keys.Avatar);
            // An empty array counts as no avatar and is not logged; other bytes must pass the PNG
            // check.
            if (bytes.Length > 0 && DisplayData.IsAcceptableAvatar(bytes)) seat.Avatar = bytes;
            else if (bytes.Length > 0) Log($"avatar of user {seat.UserId} dropped ({bytes.Length} bytes, not an acceptable PNG)");
        }
        // Must come last, because the record is built from the name and avatar as they stand at
        // this moment.
        Announce(seat);
    }

    private void BobberPos(Seat seat, bool isUp)
    {
        if (Phase != RoomPhase.Running) return;
        SetUp(seat, isUp);
        foreach (var r in Humans())
            if (r != seat || _settings.EchoBobberToSender) SendAbout(r, seat, ResponseCommands.UserBobber, UserBobber(seat.UserId, isUp));
    }

    private void BobberChange(Seat seat, int bobberId)
    {
        // Changes count only during the match, so the records handed out before it show the
        // starting bobber.
        if (Phase != RoomPhase.Running) return;
        if (!_catalogue.BobberIds.Contains(bobberId))
        {
            Log($"unknown bobber {bobberId} from user {seat.UserId} dropped");
            return;
        }
        seat.BobberId = bobberId;
        foreach (var r in Humans())
            if (r != seat)
                SendAbout(r, seat, ResponseCommands.UserBobberId, new KvObject().PutInt(Keys.UserID, seat.UserId).PutInt(Keys.BobberID, bobberId));
    }

    private void BaitChange(Seat seat, int baitId)
    {
        if (Phase != RoomPhase.Running) return;
        if (!_catalogue.BaitIds.Contains(baitId))
        {
            Log($"unknown bait {baitId} from user {seat.UserId} dropped");
            return;
        }
        seat.BaitId = baitId;
        foreach (var r in Humans())
            if (r != seat)
                SendAbout(r, seat, ResponseCommands.UserBaitId, new KvObject().PutInt(Keys.UserID, seat.UserId).PutInt(Keys.BaitID, baitId));
        // The nibble rule depends on the bait: stop a cycle the fish no longer takes, start one it now takes.
        if (!Takes(seat))
        {
            // Cancels the queued nibbles. A change from one bait the fish takes to another leaves
            // the running cycle alone.
            seat.Cycle++;
            seat.CycleRunning = false;
        }
        else if (!seat.IsUp && !seat.CycleRunning) StartCycle(seat);
    }

    /// <summary>
    /// Decides whether a player lands a fish. The claimed figures are only compared and logged; the
    /// weight that counts comes from the pWeight of the last catchable nibble.
    /// </summary>
    private void CatchClaim(Seat seat, float claimedWeight, float claimedPercent)
    {
        if (Phase != RoomPhase.Running || Fish == null) return;
        double now = Now;
        // With a grace of 1.5 s, a nibble superseded at 40.0 can still be claimed at 41.4 but not
        // at 41.5.
        bool inGrace = seat.CatchableSupersededAt == null || now - seat.CatchableSupersededAt < _settings.CatchGrace;
        // The claim must arrive while the bobber is still down; it is the claim itself that lifts
        // it.
        if (seat.IsUp || seat.CatchableP is not { } p || !inGrace)
        {
            Log($"catch claim of user {seat.UserId} rejected (no landable nibble)");
            return;
        }
        // For a fish of 200 to 1000 g, p = 0.25 gives 200 + 800 * 0.25 = 400 g.
        float weight = Fish.WeightFor(p);
        if (Math.Abs(weight - claimedWeight) > 0.5f || Math.Abs(p - claimedPercent) > 1e-4f)
            Log($"catch claim of user {seat.UserId} claimed {F(claimedWeight)} g at {F(claimedPercent)}; the server counts {F(weight)} g at {F(p)}");
        // Landing clears the catchable nibble, so a second claim for it is rejected.
        Land(seat, p, weight, now);
        SetUp(seat, true);
        Log($"catch of user {seat.UserId} accepted: {F(weight)} g, total {F(seat.Total)} g");
        foreach (var r in Humans()) SendAbout(r, seat, ResponseCommands.NibbleStart, NibbleStart(seat.UserId, weight, p));
    }

    private void NibbleFinish(Seat seat)
    {
        if (Phase != RoomPhase.Running) return;
        // The bobber stays up here; nibbles resume only when the client reports it down.
        seat.FishOnHook = false;
        foreach (var r in Humans())
            if (r != seat) SendAbout(r, seat, ResponseCommands.NibbleFinish, new KvObject().PutInt(Keys.UserID, seat.UserId));
    }

    // ---- record distribution ----

    private void Announce(Seat x)
    {
        if (x.Announced) return;
        // Must be set before SendList below, which would otherwise only note the wish again.
        x.Announced = true;
        if (!x.IsBot)
        {
            Send(x, ResponseCommands.UserJoin, Record(x));
            x.Known.Add(x.UserId);
            x.OwnRecordSent = true;
        }
        if (x.ListWanted && !x.ListSent) SendList(x);
        // A player without a list yet is skipped and finds this user in the list later. Known.Add
        // is false for a record already sent, so nobody gets the same one twice.
        foreach (var m in Humans())
            if (m != x && m.ListSent && m.Known.Add(x.UserId)) Send(m, ResponseCommands.UserJoin, Record(x));
    }

    private void SendList(Seat r)
    {
        // The own record always comes first; a list asked for before it waits for it.
        if (!r.Announced)
        {
            r.ListWanted = true;
            return;
        }
        var users = new List<KvObject>();
        // Known.Add stands last so that a user is marked as known only when the record really goes
        // into this list. A repeated request therefore brings an empty list.
        foreach (var x in _seats)
            if (x != r && x.Announced && r.Known.Add(x.UserId)) users.Add(Record(x));
        r.ListSent = true;
        Send(r, ResponseCommands.UsersList, new KvObject().PutKvArray(Keys.Users, users));
    }

    private static KvObject Record(Seat x)
    {
        var o = new KvObject().PutInt(Keys.UserID, x.UserId).PutUtfString(Keys.Name, x.Name)
            .PutInt(Keys.BobberID, x.BobberId).PutInt(Keys.BaitID, x.BaitId);
        // Without an avatar the key is absent, so a reader must check for it.
        if (x.Avatar != null) o.PutByteArray(Keys.Avatar, x.Avatar);
        return o;
    }

    // ---- lock, reveal, start, finish ----

    private void TryLock(double now)
    {
        if (_firstJoinAt == null) return;
        // Counts humans who have left as well, since their seats stay taken.
        int humans = _seats.Count(s => !s.IsBot);
        // Four humans lock the room early; otherwise the gathering time has to run out.
        if (humans < RoomSettings.Slots && now < _firstJoinAt + _settings.GatherSeconds) return;
        // Players who left do not hold up the lock, and the list timeout makes the others ready in
        // the end.
        if (Humans().Any(s => !s.Ready)) return;
        var eligible = _catalogue.Eligible;
        if (eligible.Count == 0) throw new InvalidOperationException("The catalogue has no fish a match can use.");
        Fish = eligible[_random.Next(eligible.Count)];
        // Sorted so that the same random draw picks the same bait, whatever order the set
        // enumerates in.
        var fishBaits = Fish.BaitIds.Order().ToList();
        while (_seats.Count < RoomSettings.Slots)
        {
            int id = _botIds.Count > 0 ? _botIds.Dequeue() : throw new InvalidOperationException("No bot ids left.");
            // The bait is drawn from those the fish takes, so a bot always gets nibbles.
            var bot = new Seat(id, true, now)
            {
                Name = DisplayData.CleanName(_settings.BotNames.Count > 0 ? _settings.BotNames[_random.Next(_settings.BotNames.Count)] : null, "Angler"),
                BobberId = _catalogue.BobberIds[_random.Next(_catalogue.BobberIds.Count)],
                BaitId = fishBaits[_random.Next(fishBaits.Count)],
            };
            _seats.Add(bot);
            CountBots++;
            // Sends the bot's record before any message about it, and before the fish is revealed.
            Announce(bot);
        }
        Phase = RoomPhase.Revealing;
        Log($"room {Id} locked with {humans} players and {CountBots} bots; fish {Fish.FishId}");
        Broadcast(ResponseCommands.SetFishId, new KvObject().PutInt(Keys.FishID, Fish.FishId));
        At(now + _settings.RevealSeconds, Start);
    }

    private void Start()
    {
        Phase = RoomPhase.Running;
        double now = Now;
        Log($"room {Id} match started");
        Broadcast(ResponseCommands.StartGame, new KvObject().PutInt(Keys.CountBots, CountBots));
        Broadcast(ResponseCommands.TimerEvent, new KvObject().PutInt(Keys.TimeSec, _settings.MatchSeconds));
        // All countdown steps are queued now, measured from the start, so a late tick does not
        // shift the later ones. With a match of 3 s the players get 3 at once, then 2, 1 and 0.
        for (int k = 1; k <= _settings.MatchSeconds; k++)
        {
            // A copy for each step: the closures would share k itself and see its final value.
            int left = _settings.MatchSeconds - k;
            At(now + k, () =>
            {
                Broadcast(ResponseCommands.TimerEvent, new KvObject().PutInt(Keys.TimeSec, left));
                if (left == 0) Finish();
            });
        }
        foreach (var s in _seats)
        {
            if (s.Out) continue;
            s.IsUp = false;
            // A seat whose bait the fish refuses gets no nibbles until BaitChange or a lowered
            // bobber finds a bait that it takes.
            if (Takes(s)) StartCycle(s);
            ScheduleAnchor(s, now);
        }
    }

    private void Finish()
    {
        // Ranks all four seats, including bots and players who have left; TryLock filled the room,
        // so the four indexes below exist.
        var order = Ranking.Order(_seats.Select(s => (s.UserId, s.Total, s.TotalAt)));
        var ranked = order.Select(id => SeatOf(id)!).ToList();
        float summ = 0;
        foreach (var s in ranked) summ += s.Total;
        var p = new KvObject()
            .PutInt(Keys.FirstPlayerID, ranked[0].UserId).PutInt(Keys.SecondPlayerID, ranked[1].UserId)
            .PutInt(Keys.ThreePlayerID, ranked[2].UserId).PutInt(Keys.FourPlayerID, ranked[3].UserId)
            .PutFloat(Keys.Summ, summ)
            .PutFloat(Keys.FirstWeight, ranked[0].Total).PutFloat(Keys.SecondWeight, ranked[1].Total)
            .PutFloat(Keys.ThreeWeight, ranked[2].Total).PutFloat(Keys.FourWeight, ranked[3].Total);
        Broadcast(ResponseCommands.FinishGame, p);
        Phase = RoomPhase.Finished;
        // Drops nibbles, bot moves and anchor moves that were still waiting.
        _schedule.Clear();
        Log($"room {Id} finished: " + string.Join(", ", ranked.Select(s => $"{s.UserId} {F(s.Total)} g")) + $"; summ {F(summ)} g");
    }

    // ---- seat play ----

    private bool Takes(Seat s) => Fish != null && Fish.BaitIds.Contains(s.BaitId);

    private void SetUp(Seat s, bool isUp)
    {
        if (isUp)
        {
            // Raising the bobber stops the cycle but leaves the catchable nibble in place; it is
            // cleared when the bobber goes down again.
            s.IsUp = true;
            s.Cycle++;
            s.CycleRunning = false;
            return;
        }
        bool wasUp = s.IsUp;
        s.IsUp = false;
        // A repeated down report during a running cycle changes nothing, so it can neither restart
        // the cycle nor wipe out a catchable nibble.
        if (wasUp || !s.CycleRunning)
        {
            s.CatchableP = null;
            s.CatchableSupersededAt = null;
            if (Takes(s)) StartCycle(s);
        }
    }

    /// <summary>
    /// Queues one whole round: a pause, a bobber kick, weak nibbles, strong nibbles, a closing
    /// nibble and the next round. If t is 10 after the pause, small is 5 and strong is 6, weak
    /// nibbles fall in seconds 10 to 14, strong ones in 15 to 20, and the closing one comes at 21.
    /// </summary>
    private void StartCycle(Seat s)
    {
        if (Fish == null) return;
        // The new number also invalidates whatever an earlier cycle still has in the queue.
        int cycle = ++s.Cycle;
        s.CycleRunning = true;
        double t = Now + Uniform(_settings.PauseMin, _settings.PauseMax);
        // Drawn once for the cycle, so its nibbles all stand for the same fish weight.
        float pWeight = (float)_random.NextDouble();
        var kick = new KvObject().PutInt(Keys.UserID, s.UserId)
            .PutFloat(Keys.X, (float)Uniform(-0.2, 0.2)).PutFloat(Keys.Z, (float)Uniform(-0.2, 0.2));
        InCycle(s, cycle, t, () => AboutToAll(s, ResponseCommands.TorqueBobber, kick, true));

        // The upper bound of Next is exclusive, hence the + 1.
        int small = _random.Next(_settings.SmallPhaseMin, _settings.SmallPhaseMax + 1);
        foreach (int sec in DistinctSeconds(small, _random.Next(1, 4)))
        {
            int ind = _random.Next(3, 5);
            InCycle(s, cycle, t + sec, () => Nibble(s, ind, pWeight));
        }
        t += small;
        // Math.Round takes halves to the even number: 4.5 gives 4 and 5.5 gives 6.
        int strong = Math.Max(1, (int)Math.Round(Fish.TimeBait));
        var strongSeconds = DistinctSeconds(strong, Math.Min(strong, _random.Next(3, 6)));
        // One strong nibble is forced to 12, so a cycle that runs through has at least one of 9 or
        // more; the others may be 8, which cannot be landed.
        int twelve = _random.Next(strongSeconds.Count);
        for (int i = 0; i < strongSeconds.Count; i++)
        {
            int ind = i == twelve ? 12 : _random.Next(8, 13);
            InCycle(s, cycle, t + strongSeconds[i], () => Nibble(s, ind, pWeight));
        }
        t += strong;
        // The closing nibble of 1 kicks nothing; a late lift then lands nothing.
        InCycle(s, cycle, t, () => Nibble(s, 1, pWeight));
        // Due together with the closing nibble and must be queued after it: run first, it would
        // raise the cycle number and the closing nibble would be dropped.
        InCycle(s, cycle, t, () => StartCycle(s));
    }

    /// <summary>
    /// The conditions are tested when the event comes due, not when it is queued, so cancelling
    /// needs no search in the queue.
    /// </summary>
    private void InCycle(Seat s, int cycle, double due, Action action) => At(due, () =>
    {
        if (Phase == RoomPhase.Running && s.Cycle == cycle && !s.IsUp && !s.Out) action();
    });

    private void Nibble(Seat s, int ind, float pWeight)
    {
        s.NibbleCount++;
        s.LastIndValue = ind;
        if (ind >= 9)
        {
            // A strong nibble ends a grace period that has begun. After 10, 8, 8 the grace runs
            // from the first 8; a following 9 makes the fish fully catchable again.
            s.CatchableP = pWeight;
            s.CatchableSupersededAt = null;
        }
        else if (s.CatchableP != null && s.CatchableSupersededAt == null) s.CatchableSupersededAt = Now;
        AboutToAll(s, ResponseCommands.Nibble,
            new KvObject().PutInt(Keys.UserID, s.UserId).PutInt(Keys.IndValue, ind).PutFloat(Keys.PWeight, pWeight), true);
        // Comes after the sending, so players see the nibble before the bot's answer to it.
        if (s.IsBot) BotReacts(s, ind, pWeight);
    }

    private void BotReacts(Seat bot, int ind, float pWeight)
    {
        int count = bot.NibbleCount;
        if (ind >= 9 && _random.NextDouble() < _settings.StrikeChance)
        {
            At(Now + Uniform(_settings.StrikeDelayMin, _settings.StrikeDelayMax), () =>
            {
                // The strike is called off if another nibble came during the delay, the bobber is
                // already up or the match has ended.
                if (Phase != RoomPhase.Running || bot.IsUp || bot.NibbleCount != count) return;
                var fish = Fish!;
                float weight = fish.WeightFor(pWeight);
                SetUp(bot, true);
                AboutToAll(bot, ResponseCommands.UserBobber, UserBobber(bot.UserId, true), true);
                Land(bot, pWeight, weight, Now);
                Log($"bot {bot.UserId} caught {F(weight)} g, total {F(bot.Total)} g");
                AboutToAll(bot, ResponseCommands.NibbleStart, NibbleStart(bot.UserId, weight, pWeight), true);
                // The fish is held for a while before the bobber goes down, and SetUp then starts
                // a new cycle.
                At(Now + Uniform(_settings.BotHoldMin, _settings.BotHoldMax), () =>
                {
                    if (Phase != RoomPhase.Running) return;
                    bot.FishOnHook = false;
                    AboutToAll(bot, ResponseCommands.NibbleFinish, new KvObject().PutInt(Keys.UserID, bot.UserId), true);
                    AboutToAll(bot, ResponseCommands.UserBobber, UserBobber(bot.UserId, false), true);
                    SetUp(bot, false);
                });
            });
        }
        else if (ind is >= 3 and <= 4 && _random.NextDouble() < _settings.WeakLiftChance)
        {
            // A lift on a weak nibble lands nothing; it only breaks off the cycle until the bobber
            // is lowered again.
            SetUp(bot, true);
            AboutToAll(bot, ResponseCommands.UserBobber, UserBobber(bot.UserId, true), true);
            At(Now + Uniform(_settings.WeakLiftDownMin, _settings.WeakLiftDownMax), () =>
            {
                if (Phase != RoomPhase.Running) return;
                AboutToAll(bot, ResponseCommands.UserBobber, UserBobber(bot.UserId, false), true);
                SetUp(bot, false);
            });
        }
    }

    private void Land(Seat s, float p, float weight, double now)
    {
        s.CatchableP = null;
        s.CatchableSupersededAt = null;
        s.FishOnHook = true;
        s.Total += weight;
        s.TotalAt = now;
    }

    /// <summary>
    /// Each move queues the next one, counted from when it actually ran; the chain ends when the
    /// player leaves or the match is over.
    /// </summary>
    private void ScheduleAnchor(Seat s, double from) => At(from + Uniform(_settings.AnchorMin, _settings.AnchorMax), () =>
    {
        if (Phase != RoomPhase.Running || s.Out) return;
        AboutToAll(s, ResponseCommands.MoveAnchor, new KvObject().PutInt(Keys.UserID, s.UserId)
            .PutFloat(Keys.X, (float)Uniform(-1, 1)).PutFloat(Keys.Z, (float)Uniform(-0.6, 0.6)), true);
        ScheduleAnchor(s, Now);
    });

    // ---- sending ----

    private IEnumerable<Seat> Humans() => _seats.Where(s => !s.IsBot && !s.Out);

    private void Send(Seat to, string cmd, KvObject p) => _outbox.Add(new Outgoing(to.UserId, cmd, p));

    /// <summary>Match messages go only to players that have their own record and their list.</summary>
    private void Broadcast(string cmd, KvObject p)
    {
        // The receivers share one parameter object, so it must not be changed after sending.
        foreach (var r in Humans())
            if (r.Ready) Send(r, cmd, p);
    }

    /// <summary>Never a message about a user before that user's record.</summary>
    private void SendAbout(Seat to, Seat about, string cmd, KvObject p)
    {
        if (to.Ready && to.Knows(about.UserId)) Send(to, cmd, p);
    }

    private void AboutToAll(Seat about, string cmd, KvObject p, bool includeSelf)
    {
        foreach (var r in Humans())
            if (includeSelf || r != about) SendAbout(r, about, cmd, p);
    }

    private static KvObject UserBobber(int userId, bool isUp) => new KvObject().PutInt(Keys.UserID, userId).PutBool(Keys.IsUp, isUp);

    private static KvObject NibbleStart(int userId, float weight, float p) =>
        new KvObject().PutInt(Keys.UserID, userId).PutFloat(Keys.Weight, weight).PutFloat(Keys.ParamPercent, p);

    // ---- helpers ----

    private double Uniform(double min, double max) => min + (max - min) * _random.NextDouble();

    /// <summary><paramref name="count"/> distinct whole seconds in [0, span), in ascending order.</summary>
    private List<int> DistinctSeconds(int span, int count)
    {
        // A span of 0 or less still offers second 0, so the result is never empty for a count of
        // at least 1.
        var all = Enumerable.Range(0, Math.Max(1, span)).ToList();
        // Shuffles all the seconds so that the first ones are a fair draw without repeats. Span 5
        // and count 2 might give 3, 0, 4, 1, 2, of which 3 and 0 are kept and returned as 0, 3.
        for (int i = all.Count - 1; i > 0; i--)
        {
            int j = _random.Next(i + 1);
            (all[i], all[j]) = (all[j], all[i]);
        }
        return all.Take(Math.Min(count, all.Count)).Order().ToList();
    }

    private void Log(string line) => _log.Add(line);

    /// <summary>
    /// Writes at most three decimals with a point in every culture: 412.5 stays 412.5 and 400 has
    /// no decimals.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Clip(string s) => s.Length <= 32 ? s : s[..32] + "...";
}

/// <summary>The order of a finished match.</summary>
public static class Ranking
{
    /// <summary>
    /// Total weight descending; ties go to whoever reached that total first, then to the lower id.
    /// Seats that caught nothing tie on time.
    /// </summary>
    public static IReadOnlyList<int> Order(IEnumerable<(int UserId, float Total, double ReachedAt)> seats) =>
        seats.OrderByDescending(s => s.Total).ThenBy(s => s.Total > 0 ? s.ReachedAt : 0).ThenBy(s => s.UserId)
            .Select(s => s.UserId).ToList();
}
