/*
 * Drives championship rooms on a fake clock and checks what the players received, what the server
 * logged and what state the rooms are in. Players enter through JoinPlaying, or through bare Login
 * and Info calls where a test needs its own order of requests. Room time moves only in Run, which
 * ticks the rooms in 0.1 s steps, while Send and Leave deliver the answers before they return. A
 * request can therefore be asserted on at once, but a timed phase change needs a Run first.
 * Harnesses are not shared between tests; the settings in Short and the harness's static catalogue
 * are.
 */
using Marlowick.Championship.Protocol;
using Marlowick.Championship.Rules;

namespace Marlowick.Championship.Tests;

public sealed class RoomTests
{
    /// <summary>
    /// Only the match length is cut, to 20 s. The other settings keep their defaults, and the run
    /// lengths below rest on these: 15 s of gathering and 7 s from the lock to the start. Variants
    /// are made using "with", which leaves this shared value unchanged.
    /// </summary>
    private static readonly RoomSettings Short = new() { MatchSeconds = 20 };

    /// <summary>Players that answer a room join as the game does: user info, then the list.</summary>
    private static int[] JoinPlaying(RoomHarness h, int count)
    {
        var ids = new int[count];
        for (int i = 0; i < count; i++)
        {
            // Login seats the player but delivers nothing; the two sends that follow flush the
            // room. A player is through all three steps before the next one logs in, so the index
            // in the result is the join order.
            ids[i] = h.Login();
            h.Info(ids[i], "P" + i);
            h.Send(ids[i], RequestCommands.GetUsersInRoom);
        }
        return ids;
    }

    /// <summary>
    /// The lowest bait id on the fish's list, so the choice is the same on each run. Min throws if
    /// the list is empty.
    /// </summary>
    private static int Catchable(MatchFish fish) => fish.BaitIds.Min();

    [Fact]
    public void FourPlayersShareARoomAndAFifthOpensAnother()
    {
        var h = new RoomHarness(Short);
        var ids = JoinPlaying(h, 5);
        // Relies on the dictionary yielding its entries in login order, which holds in practice
        // while nothing is removed from it.
        Assert.Single(h.RoomOf.Values.Take(4).Distinct());
        Assert.NotEqual(h.RoomOf[ids[0]], h.RoomOf[ids[4]]);
        // Four humans lock at once; nobody waits for the gathering time.
        h.Run(0.1);
        Assert.Equal(RoomPhase.Revealing, h.RoomFor(ids[0]).Phase);
        Assert.Equal(0, h.RoomFor(ids[0]).CountBots);
        // The fifth player is alone in the second room, so that room still has its gathering time
        // to wait out.
        Assert.Equal(RoomPhase.Gathering, h.RoomFor(ids[4]).Phase);
    }

    [Fact]
    public void PlacementStopsThreeSecondsBeforeTheLockTime()
    {
        var h = new RoomHarness(Short);
        var first = JoinPlaying(h, 1)[0];
        // Placement ends at 15 - 3 = 12 s. The second player logs in at 11.9 s and still fits; a
        // further 0.2 s brings the clock to 12.1 s, so the third gets a new room.
        h.Run(11.9);
        var second = JoinPlaying(h, 1)[0];
        h.Run(0.2);
        var third = JoinPlaying(h, 1)[0];
        Assert.Equal(h.RoomOf[first], h.RoomOf[second]);
        Assert.NotEqual(h.RoomOf[first], h.RoomOf[third]);
    }

    [Fact]
    public void BotsFillTheRoomWithIdsOfOneOrMoreBeforeTheFish()
    {
        var h = new RoomHarness(Short);
        var me = JoinPlaying(h, 1)[0];
        // Just past the 15 s of gathering, so the room locks with one human and bots take the
        // other three seats.
        h.Run(15.1);
        var room = h.RoomFor(me);
        Assert.Equal(RoomPhase.Revealing, room.Phase);
        Assert.Equal(3, room.CountBots);
        Assert.Equal(4, room.Seats.Count);
        Assert.All(room.Seats, s => Assert.True(s.UserId >= 1));
        Assert.Equal(4, room.Seats.Select(s => s.UserId).Distinct().Count());
        var log = h.Logs[me];
        // If no fish message came, FindIndex gives -1, Take(-1) yields nothing, and the comparison
        // with the seated bots fails as it should.
        var fishAt = log.Received.FindIndex(r => r.Cmd == ResponseCommands.SetFishId);
        var botRecords = log.Received.Take(fishAt).Where(r => r.Cmd == ResponseCommands.UserJoin)
            .Select(r => r.Params.GetInt(Keys.UserID)).Where(id => id != me).ToList();
        // Both sides are sorted because the order in which bot records arrive does not matter
        // here, only that they are complete before the fish.
        Assert.Equal(room.Seats.Where(s => s.IsBot).Select(s => s.UserId).Order(), botRecords.Order());
        Assert.All(room.Seats.Where(s => s.IsBot), b => Assert.Contains(b.BobberId, MatchCatalogue.DefaultBobberIds));
        Assert.All(room.Seats.Where(s => s.IsBot), b => Assert.Contains(b.BaitId, room.Fish!.BaitIds));
        Assert.Single(log.Of(ResponseCommands.SetFishId));
        // Brings the clock to 22.1 s, just past the start at 15 + 7 = 22 s.
        h.Run(7);
        Assert.Equal(3, log.Of(ResponseCommands.StartGame).Single().GetInt(Keys.CountBots));
        Assert.Equal(Short.MatchSeconds, log.Of(ResponseCommands.TimerEvent).First().GetInt(Keys.TimeSec));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RecordsArriveOnceEachAndBeforeAnythingAboutTheirUser(int seed)
    {
        // The seed fixes both the script of joins and the harness's own random numbers, so a
        // failing case can be replayed by its seed.
        var random = new Random(seed);
        var h = new RoomHarness(Short, seed);
        // User is null for a login, because the id is only known once the login has happened.
        var pending = new List<(double At, int? User, string What)>();
        // Players join at random moments; some send their info late, some never (the room then waits 5 s).
        for (int i = 0; i < 7; i++) pending.Add((random.NextDouble() * 14, null, "login"));
        var ids = new List<int>();
        double t = 0;
        // The 60 s must be long enough for the last opened room to finish, since a FinishGame is
        // expected for each player below.
        while (t < 60)
        {
            // Works on a snapshot, because the body removes from pending and adds to it.
            // Follow-ups added here are looked at in the next 0.1 s step at the earliest.
            foreach (var p in pending.Where(p => p.At <= t).ToList())
            {
                pending.Remove(p);
                if (p.What == "login")
                {
                    int id = h.Login();
                    ids.Add(id);
                    // 0 and 1 send both requests, 2 never asks for the list and 3 never sends
                    // info. The two delays are drawn separately, so the list request can also come
                    // before the info.
                    int behaviour = random.Next(4);
                    if (behaviour != 3) pending.Add((t + random.NextDouble() * 3, id, "info"));
                    if (behaviour != 2) pending.Add((t + random.NextDouble() * 4, id, "list"));
                }
                else if (p.What == "info") h.Info(p.User!.Value);
                else h.Send(p.User!.Value, RequestCommands.GetUsersInRoom);
            }
            h.Run(0.1);
            t += 0.1;
        }
        foreach (var id in ids)
        {
            var log = h.Logs[id];
            var records = log.RecordIds();
            Assert.Equal(records.Distinct().Count(), records.Count);
            Assert.Single(records, r => r == id);
            Assert.Equal(id, log.Of(ResponseCommands.UserJoin).First().GetInt(Keys.UserID));
            var room = h.RoomFor(id);
            // Joins, lists and bots together must add up to exactly the room's seats, whichever
            // way a record travelled.
            Assert.Equal(room.Seats.Select(s => s.UserId).Order(), records.Order());
            // Nothing about a user before that user's record; match messages only after the own record and list.
            var known = new HashSet<int>();
            bool ready = false, listSeen = false;
            foreach (var (_, cmd, p) in log.Received)
            {
                if (cmd == ResponseCommands.UserJoin) known.Add(p.GetInt(Keys.UserID));
                else if (cmd == ResponseCommands.UsersList)
                {
                    foreach (var u in p.GetKvArray(Keys.Users)) known.Add(u.GetInt(Keys.UserID));
                    listSeen = true;
                }
                else
                {
                    // ready still holds the state after the previous message, so a message cannot
                    // make itself acceptable.
                    Assert.True(ready, $"{cmd} before the player was ready");
                    if (p.ContainsKey(Keys.UserID)) Assert.Contains(p.GetInt(Keys.UserID), known);
                }
                // Recomputed after each message: the player's own record and a list must both have
                // arrived, in either order.
                ready = known.Contains(id) && listSeen;
            }
            double own = log.Received.First(r => r.Cmd == ResponseCommands.UserJoin).At;
            Assert.True(log.FirstAt(ResponseCommands.SetFishId) - own < 60);
            Assert.Single(log.Of(ResponseCommands.FinishGame));
        }
    }

    [Fact]
    public void CatchClaimsAreCheckedAndWeighedByTheServer()
    {
        // With StrikeChance at 0 the bots land nothing, so the single NibbleStart expected below
        // can only be the player's own.
        var h = new RoomHarness(Short with { StrikeChance = 0, WeakLiftChance = 0 });
        var me = JoinPlaying(h, 1)[0];
        h.Run(22.2, () => h.RoomFor(me).Phase == RoomPhase.Running);
        var room = h.RoomFor(me);
        // Both numbers are made up by the client. The asserts below show that neither reaches the
        // total or the echo.
        var claim = new KvObject().PutFloat(Keys.Weight, 999999f).PutFloat(Keys.ParamPercent, 1f);

        // No nibble yet: rejected.
        h.Send(me, RequestCommands.UsNibbleCatch, claim);
        Assert.Equal(0, room.SeatOf(me)!.Total);
        Assert.Contains(h.ServerLog, l => l.Contains("rejected"));

        h.Send(me, RequestCommands.UserBaitUpdate, new KvObject().PutInt(Keys.BaitID, Catchable(room.Fish!)));
        // Wait for a strong nibble (9 or more) about the own seat, then claim an absurd weight.
        KvObject? strong = null;
        // Runs while messages are being delivered; ??= keeps the first nibble that qualifies and
        // ignores later ones.
        h.OnMessage = (to, cmd, p) =>
        {
            if (to == me && cmd == ResponseCommands.Nibble && p.GetInt(Keys.UserID) == me && p.GetInt(Keys.IndValue) >= 9) strong ??= p;
        };
        // Stays inside the 20 s match, and stops at the end of the step that brought the nibble,
        // so the claim is sent at that same room time.
        h.Run(19, () => strong != null);
        Assert.NotNull(strong);
        h.OnMessage = null;
        float pWeight = strong!.GetFloat(Keys.PWeight);
        h.Send(me, RequestCommands.UsNibbleCatch, claim);
        // The expected weight comes from the PWeight the server sent with the nibble, not from the
        // 1.0 in the claim.
        float expected = room.Fish!.WeightFor(pWeight);
        Assert.Equal(expected, room.SeatOf(me)!.Total);
        var echo = h.Logs[me].Of(ResponseCommands.NibbleStart).Single();
        Assert.Equal(me, echo.GetInt(Keys.UserID));
        Assert.Equal(expected, echo.GetFloat(Keys.Weight));
        Assert.Equal(pWeight, echo.GetFloat(Keys.ParamPercent));

        // The same nibble twice: rejected.
        h.Send(me, RequestCommands.UsNibbleCatch, claim);
        Assert.Equal(expected, room.SeatOf(me)!.Total);
        Assert.Single(h.Logs[me].Of(ResponseCommands.NibbleStart));

        // A claim with a non-finite weight is dropped before it is looked at.
        h.Send(me, RequestCommands.UsNibbleCatch, new KvObject().PutFloat(Keys.Weight, float.NaN).PutFloat(Keys.ParamPercent, 0.5f));
        Assert.Contains(h.ServerLog, l => l.Contains("not a finite number"));
    }

    [Fact]
    public void AWholeMatchRunsInVirtualTimeAndRanksTheCatch()
    {
        var h = new RoomHarness(Short with { StrikeChance = 1 }, seed: 3);
        var ids = JoinPlaying(h, 2);
        // Both players fish as the game does: a lift after a nibble of 9 or more lands the fish.
        var fishOn = new HashSet<int>();
        // Send flushes again from inside this handler, so answers are delivered nested within the
        // message that caused them. fishOn.Add comes last in its condition, so a weak or foreign
        // nibble does not mark a player as having a fish on, and a second strong one is ignored
        // until the fish is landed.
        h.OnMessage = (to, cmd, p) =>
        {
            var room = h.RoomFor(to);
            if (cmd == ResponseCommands.StartGame)
                h.Send(to, RequestCommands.UserBaitUpdate, new KvObject().PutInt(Keys.BaitID, Catchable(room.Fish!)));
            else if (cmd == ResponseCommands.Nibble && p.GetInt(Keys.UserID) == to && p.GetInt(Keys.IndValue) >= 9 && fishOn.Add(to))
            {
                // Claims a weight of 0, yet the totals checked below are above zero, because the
                // server does the weighing.
                h.Send(to, RequestCommands.UsNibbleCatch, new KvObject().PutFloat(Keys.Weight, 0).PutFloat(Keys.ParamPercent, p.GetFloat(Keys.PWeight)));
                h.Send(to, RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, true));
            }
            else if (cmd == ResponseCommands.TimerEvent && fishOn.Remove(to))
            {
                // The next clock message lands the fish. Remove returns true only for a player
                // with a fish on, and frees that player for another catch.
                h.Send(to, RequestCommands.UsNibbleFinish);
                h.Send(to, RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, false));
            }
        };
        // 15 + 7 + 20 + 1 = 43 s: two humans do not fill the room, so the whole gathering time
        // passes, and the last second is a margin.
        h.Run(15 + 7 + Short.MatchSeconds + 1);
        var room = h.RoomFor(ids[0]);
        Assert.Equal(RoomPhase.Finished, room.Phase);
        var finish = h.Logs[ids[0]].Of(ResponseCommands.FinishGame).Single();
        var order = new[] { Keys.FirstPlayerID, Keys.SecondPlayerID, Keys.ThreePlayerID, Keys.FourPlayerID }.Select(finish.GetInt).ToList();
        var weights = new[] { Keys.FirstWeight, Keys.SecondWeight, Keys.ThreeWeight, Keys.FourWeight }.Select(finish.GetFloat).ToList();
        Assert.Equal(room.Seats.Select(s => s.UserId).Order(), order.Order());
        Assert.Equal(weights.OrderByDescending(w => w), weights);
        Assert.Equal(order.Select(id => room.SeatOf(id)!.Total), weights);
        // Compared to two decimals, as adding floats in another order can change the last digits.
        Assert.Equal(weights.Sum(), finish.GetFloat(Keys.Summ), 2);
        Assert.True(finish.GetFloat(Keys.Summ) >= 1);
        Assert.True(room.SeatOf(ids[0])!.Total > 0 && room.SeatOf(ids[1])!.Total > 0);
        // Other players saw each catch and each bobber move; the catcher saw its own echo too.
        Assert.Contains(h.Logs[ids[1]].Of(ResponseCommands.NibbleStart), p => p.GetInt(Keys.UserID) == ids[0]);
        Assert.Contains(h.Logs[ids[0]].Of(ResponseCommands.UserBobber), p => p.GetInt(Keys.UserID) == ids[0]);
        Assert.Contains(h.Logs[ids[1]].Of(ResponseCommands.NibbleFinish), p => p.GetInt(Keys.UserID) == ids[0]);
        // Unlike NibbleStart, a NibbleFinish goes to the others but is not echoed to its sender.
        Assert.DoesNotContain(h.Logs[ids[0]].Of(ResponseCommands.NibbleFinish), p => p.GetInt(Keys.UserID) == ids[0]);
        Assert.Contains(h.Logs[ids[0]].Of(ResponseCommands.MoveAnchor), p => p.GetInt(Keys.UserID) == ids[1]);
        Assert.Contains(h.Logs[ids[0]].Of(ResponseCommands.TorqueBobber), p => p.GetInt(Keys.UserID) == ids[0]);
        // The clock counts 20, 19, ... 0, which is 21 messages with none skipped or repeated.
        Assert.Equal(Enumerable.Range(0, Short.MatchSeconds + 1).Reverse(),
            h.Logs[ids[0]].Of(ResponseCommands.TimerEvent).Select(p => p.GetInt(Keys.TimeSec)));
        // Nothing after the finish.
        int count = h.Logs[ids[0]].Received.Count;
        h.Send(ids[0], RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, true));
        h.Run(5);
        Assert.Equal(count, h.Logs[ids[0]].Received.Count);
        Assert.Equal(ResponseCommands.FinishGame, h.Logs[ids[0]].Received[^1].Cmd);
    }

    [Fact]
    public void NobodyCatchingGivesASummOfZero()
    {
        var h = new RoomHarness(Short with { StrikeChance = 0 });
        var me = JoinPlaying(h, 1)[0];
        h.Run(15 + 7 + Short.MatchSeconds + 1);
        var finish = h.Logs[me].Of(ResponseCommands.FinishGame).Single();
        Assert.Equal(0f, finish.GetFloat(Keys.Summ));
        Assert.True(finish.ContainsKey(Keys.SecondWeight));
        // Keys are matched by exact spelling, so the constant must not be "tidied" to this form.
        Assert.False(finish.ContainsKey("secondWeight"));
        // All tied at zero: ordered by id.
        var order = new[] { Keys.FirstPlayerID, Keys.SecondPlayerID, Keys.ThreePlayerID, Keys.FourPlayerID }.Select(finish.GetInt).ToList();
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void TiesGoToWhoeverReachedTheTotalFirstThenToTheLowerId()
    {
        // Each entry is id, total and the time the total was reached. At 300, 9 got there at 40 s
        // and 2 at 50 s, so 9 leads; at 100, 4 and 5 tie on time too, so the lower id goes first;
        // 1 and 3 follow at zero in the same way.
        var order = Ranking.Order([(5, 100f, 30.0), (2, 300f, 50.0), (9, 300f, 40.0), (1, 0f, 0.0), (3, 0f, 0.0), (4, 100f, 30.0)]);
        Assert.Equal([9, 2, 4, 5, 1, 3], order);
    }

    [Fact]
    public void LeaversAreAnnouncedAndTheirSlotIsNeverReused()
    {
        var h = new RoomHarness(Short);
        var ids = JoinPlaying(h, 3);
        h.Leave(ids[1]);
        Assert.Contains(h.Logs[ids[0]].Of(ResponseCommands.UserOut), p => p.GetInt(Keys.UserID) == ids[1]);
        Assert.Contains(h.Logs[ids[2]].Of(ResponseCommands.UserOut), p => p.GetInt(Keys.UserID) == ids[1]);
        var late = JoinPlaying(h, 2);
        var room = h.RoomFor(ids[0]);
        // Three humans and the leaver's kept slot: one more fits, the next goes elsewhere.
        Assert.Equal(room.Id, h.RoomOf[late[0]]);
        Assert.NotEqual(room.Id, h.RoomOf[late[1]]);
        h.Run(0.1);
        // The leaver's seat still counts as taken, so the room locks as full and no bot replaces
        // the leaver.
        Assert.Equal(0, room.CountBots);
        Assert.True(room.SeatOf(ids[1])!.Out);
        // A leaver's messages are not accepted any more, and a room with nobody left closes.
        foreach (var id in new[] { ids[0], ids[2], late[0] }) h.Leave(id);
        // The last leave closes the room by itself; no tick is needed.
        Assert.Equal(RoomPhase.Closed, room.Phase);
    }

    [Fact]
    public void ARequestNamingAnotherRoomIsRejected()
    {
        var h = new RoomHarness(Short);
        var a = JoinPlaying(h, 4);
        var b = JoinPlaying(h, 1)[0];
        // Four humans lock at once, so room a runs after about 7 s, while b's room is still
        // gathering.
        h.Run(22.5, () => h.RoomFor(a[0]).Phase == RoomPhase.Running);
        int before = h.Logs[a[1]].Of(ResponseCommands.UserBobber).Count();
        // User b addresses room a's id while sitting in its own room.
        h.Send(b, RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, true), roomId: h.RoomOf[a[0]]);
        Assert.Contains(h.ServerLog, l => l.Contains("names room") && l.Contains("rejected"));
        Assert.Equal(before, h.Logs[a[1]].Of(ResponseCommands.UserBobber).Count());
    }

    [Fact]
    public void BadKeysAndIdsAreDroppedAndAcceptedTackleIsRelayedToTheOthers()
    {
        var h = new RoomHarness(Short);
        var ids = JoinPlaying(h, 2);
        h.Run(22.5, () => h.RoomFor(ids[0]).Phase == RoomPhase.Running);
        // Five bad requests in a row: a number where a bool belongs, an unknown bobber, bait 0, a
        // missing bait id and an unknown command. None may throw or reach the other player.
        h.Send(ids[0], RequestCommands.UserBobberPosUpd, new KvObject().PutInt(Keys.IsUp, 1));
        h.Send(ids[0], RequestCommands.UserBobberUpdate, new KvObject().PutInt(Keys.BobberID, 5));
        h.Send(ids[0], RequestCommands.UserBaitUpdate, new KvObject().PutInt(Keys.BaitID, 0));
        h.Send(ids[0], RequestCommands.UserBaitUpdate);
        h.Send(ids[0], "dropTables");
        Assert.Empty(h.Logs[ids[1]].Of(ResponseCommands.UserBobberId));
        Assert.Empty(h.Logs[ids[1]].Of(ResponseCommands.UserBaitId));
        h.Send(ids[0], RequestCommands.UserBobberUpdate, new KvObject().PutInt(Keys.BobberID, 78));
        var relayed = h.Logs[ids[1]].Of(ResponseCommands.UserBobberId).Single();
        Assert.Equal((ids[0], 78), (relayed.GetInt(Keys.UserID), relayed.GetInt(Keys.BobberID)));
        // Accepted tackle is not echoed to the player who chose it.
        Assert.Empty(h.Logs[ids[0]].Of(ResponseCommands.UserBobberId));
        Assert.Contains(h.ServerLog, l => l.Contains("unknown bobber 5"));
        Assert.Contains(h.ServerLog, l => l.Contains("unknown request"));
    }

    [Fact]
    public void AvatarsAndNamesAreCheckedBeforeOthersSeeThem()
    {
        var h = new RoomHarness(Short);
        // Logs in without JoinPlaying, which would already send an ordinary name and an empty
        // avatar.
        var ids = new[] { h.Login(), h.Login(), h.Login() };
        // One byte over 64 KiB, with a valid PNG header copied in, so that size is the only ground
        // for dropping it.
        var big = new byte[64 * 1024 + 1];
        CodecTests.PngHeader(64, 64).CopyTo(big, 0);
        h.Info(ids[0], "Big\u0000Avatar", big);
        h.Info(ids[1], "Fine", CodecTests.PngHeader(64, 64));
        h.Info(ids[2], new string('x', 100), [1, 2, 3]);
        // Lists are requested only after all three infos are in, so the third player's list shows
        // the other two as they were checked.
        foreach (var id in ids) h.Send(id, RequestCommands.GetUsersInRoom);
        var list = h.Logs[ids[2]].Of(ResponseCommands.UsersList).Single().GetKvArray(Keys.Users);
        var first = list.Single(u => u.GetInt(Keys.UserID) == ids[0]);
        Assert.False(first.ContainsKey(Keys.Avatar));
        Assert.Equal("BigAvatar", first.GetUtfString(Keys.Name));
        // The small avatar arrives whole: the header alone is 33 bytes.
        Assert.Equal(33, list.Single(u => u.GetInt(Keys.UserID) == ids[1]).GetByteArray(Keys.Avatar).Length);
        var own = h.Logs[ids[2]].Of(ResponseCommands.UserJoin).Single();
        Assert.False(own.ContainsKey(Keys.Avatar));
        // The name of 100 characters is cut to 24 rather than refused, and the three bytes that
        // are no picture are left out of the record.
        Assert.Equal(24, own.GetUtfString(Keys.Name).Length);
        Assert.Contains(h.ServerLog, l => l.Contains("avatar of user " + ids[0] + " dropped"));
    }
}
