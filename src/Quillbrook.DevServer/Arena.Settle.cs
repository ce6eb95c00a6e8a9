using Quillbrook.Wire;

namespace Quillbrook.DevServer;

internal sealed partial class Arena
{
    public void Settle(ServerConnection conn, ReqOverCalc req)
    {
        var now = clock();
        if (conn.User is not { } user)
        {
            log.Warn($"connection {conn.Ordinal}: settlement before login ignored");
            return;
        }

        if (!_rooms.TryGetValue(req.roomId, out var room) || room.SeatOf(user.uid) is not { } seat)
        {
            // Not in memory: an earlier run's battle goes to the record service, anything else does not exist.
            var known = store.Find(req.roomId) is { } r && (r.Record.blueSquare == user.uid || r.Record.redSquare == user.uid);
            conn.SendCode(known ? ResultCode.SettleTooLate : ResultCode.RoomNotFound);
            return;
        }

        lock (room.Gate)
        {
            if (room.Started && now > room.Deadline)
            {
                conn.SendCode(ResultCode.SettleTooLate);
                return;
            }

            if (room.Settled)
            {
                Resend(seat);
                return;
            }

            var other = room.Other(seat);
            if (req.msg == "1" && !other.AskedSettle)
            {
                Finish(room, quitter: seat);
                return;
            }

            seat.AskedSettle = true;
            if (other.AskedSettle)
            {
                Finish(room, quitter: null);
            }
        }
    }

    /// <summary>Runs the clock-driven rules: bots, late matches, battle ends and stale rooms.</summary>
    /// <remarks>Visits only the rooms with something due; called from one timer loop, never twice at once.</remarks>
    public void Tick()
    {
        var now = clock();
        if (options.BotAfter is { } botAfter)
        {
            lock (_gate)
            {
                // The list is in the order players started waiting: the first one not yet due ends the scan.
                while (_waiting.Count > 0 && now - _waiting[0].Since >= botAfter * 1000)
                {
                    var w = _waiting[0];
                    OpenRoom(w, null, NewBot(faults.RandomFor(w.User.uid)));
                }
            }
        }

        lock (_schedule)
        {
            while (_schedule.TryPeek(out var room, out var at) && at <= now)
            {
                _schedule.Dequeue();
                if (at == room.ScheduledAt)
                {
                    room.ScheduledAt = long.MaxValue;
                    _dueNow.Add(room);
                }
            }
        }

        // Rescheduled only after the queue was drained, so a room whose rule is not quite due yet waits a tick.
        // A rule that fails is logged and tried again at the next tick; the room never drops off the schedule.
        foreach (var room in _dueNow)
        {
            lock (room.Gate)
            {
                try
                {
                    Visit(room, now);
                }
                catch (Exception e)
                {
                    log.Error($"room {room.Id}: clock rules failed: {e}");
                }

                if (room.Settled && now > RemovalTime(room))
                {
                    _rooms.TryRemove(room.Id, out _);
                    continue;
                }

                Schedule(room);
            }
        }

        _dueNow.Clear();
    }

    // Under the room's gate.
    private void Visit(Room room, long now)
    {
        if (room.Settled)
        {
            return;
        }

        if (!room.Started)
        {
            if (now - room.MatchedAt > options.ReadySeconds * 1000)
            {
                Cancel(room);
            }

            return;
        }

        foreach (var bot in (ReadOnlySpan<Seat>)[room.Blue, room.Red])
        {
            if (bot.IsBot)
            {
                PlayBot(room, bot, now);
            }
        }

        if (!room.Settled && now > room.Deadline)
        {
            Finish(room, quitter: null);
        }
    }

    // Under the room's gate: puts the room's next due moment on the schedule, unless an earlier one is there.
    private void Schedule(Room room)
    {
        var at = NextDue(room);
        lock (_schedule)
        {
            if (at < room.ScheduledAt)
            {
                room.ScheduledAt = at;
                _schedule.Enqueue(room, at);
            }
        }
    }

    // The first moment at which one of the clock rules may act on the room; each rule checks its own condition.
    private long NextDue(Room room)
    {
        if (room.Settled)
        {
            return RemovalTime(room) + 1;
        }

        if (!room.Started)
        {
            return room.MatchedAt + (long)Math.Floor(options.ReadySeconds * 1000) + 1;
        }

        var due = room.Deadline + 1;
        foreach (var bot in (ReadOnlySpan<Seat>)[room.Blue, room.Red])
        {
            if (bot.IsBot && !bot.AskedSettle)
            {
                due = Math.Min(due, Math.Min(bot.NextBotReport, room.EndTime));
            }
        }

        return due;
    }

    // A settled room stays a minute for late settlement requests and resends.
    private static long RemovalTime(Room room) => Math.Max(room.Deadline, room.MatchedAt) + 60_000;

    // A plausible curve: a report a second, gains that grow a little as the battle goes on.
    private void PlayBot(Room room, Seat bot, long now)
    {
        if (now >= room.EndTime)
        {
            if (!bot.AskedSettle)
            {
                bot.AskedSettle = true;
                if (room.Other(bot).AskedSettle)
                {
                    Finish(room, quitter: null);
                }
            }

            return;
        }

        if (now < bot.NextBotReport)
        {
            return;
        }

        var random = faults.RandomFor(room.Id * 7919 + bot.ScoreCount);
        var elapsed = (double)(now - room.StartTime) / (room.EndTime - room.StartTime);
        bot.ScoreCount++;
        bot.LastScore += (int)((4 + random.Next(0, 12)) * (1 + elapsed));
        bot.NextBotReport += 1000;
        var relay = new ReqUpdateScore { roomId = room.Id, upScoreCount = bot.ScoreCount, score = bot.LastScore, msg = "0", status = 1 };
        room.Other(bot).Connection?.Send(PacketCodec.Pack(relay));
    }

    // Under the room's gate. Higher last score wins, equal scores draw; a quitter loses whatever the scores.
    private void Finish(Room room, Seat? quitter)
    {
        room.Settled = true;
        LeaveSeats(room);
        Schedule(room);
        Seat? winner;
        if (quitter is not null)
        {
            winner = room.Other(quitter);
        }
        else
        {
            winner = room.Blue.LastScore == room.Red.LastScore ? null : room.Blue.LastScore > room.Red.LastScore ? room.Blue : room.Red;
        }

        var loser = winner is null ? null : room.Other(winner);
        var record = new RspOverTimeFinish
        {
            id = room.Id,
            gameId = room.GameId,
            gameType = room.GameType,
            blueSquare = room.Blue.User.uid,
            redSquare = room.Red.User.uid,
            winner = winner?.User.uid ?? RspBattleOver.Draw,
            winnerScore = (winner ?? room.Blue).LastScore,
            loserScore = (loser ?? room.Red).LastScore,
            state = quitter is null ? RecordStore.StateSettled : RecordStore.StateQuit,
        };
        var win = Rewards.For(room.GameType, winner is null ? Rewards.Outcome.Draw : Rewards.Outcome.Win);
        var lose = Rewards.For(room.GameType, winner is null ? Rewards.Outcome.Draw : Rewards.Outcome.Loss);
        (record.winnerTrophy, record.winnerTicket, record.winnerGold) = win;
        (record.loserTrophy, record.loserTicket, record.loserGold) = lose;
        store.Settle(record);

        var code = quitter is null ? ResultCode.BattleOver : ResultCode.BattleOverQuit;
        foreach (var seat in room.Seats)
        {
            if (seat.IsBot)
            {
                continue;
            }

            var (trophy, ticket, gold) = seat == winner ? win : lose;
            var assets = store.AddAssets(seat.User, trophy, ticket, gold);
            var over = new RspBattleOver
            {
                winner = record.winner,
                winnerScore = record.winnerScore,
                loserScore = record.loserScore,
                trophy = trophy,
                ticket = ticket,
                gold = gold,
                totalTrophy = assets.trophyNum,
                totalTicket = assets.ticketNum,
                totalGold = assets.goldNum,
            };
            seat.Outcome = (code, new Dictionary<string, object?> { ["battleOverInfo"] = over, ["userInfo"] = assets });
            Resend(seat);
        }

        log.Info($"room {room.Id}: settled, winner {record.winner}, {record.winnerScore}:{record.loserScore}{(quitter is null ? "" : " (quit)")}");
    }

    private static void Resend(Seat seat)
    {
        if (seat.Outcome is { } outcome)
        {
            seat.Connection?.SendCode(outcome.Code, outcome.Data);
        }
    }

    // Under the room's gate: a room whose players never both got ready; the coin stake goes back.
    private void Cancel(Room room)
    {
        room.Settled = true;
        LeaveSeats(room);
        Schedule(room);
        store.Settle(new RspOverTimeFinish { id = room.Id, blueSquare = room.Blue.User.uid, redSquare = room.Red.User.uid, winner = RspBattleOver.Draw, state = RecordStore.StateCancelled });
        foreach (var seat in room.Seats.Where(s => !s.IsBot))
        {
            if (room.GameType == 1)
            {
                store.AddAssets(seat.User, 0, 0, Rewards.CoinStake);
            }

            seat.Connection?.SendCode(ResultCode.CloseGame);
        }

        log.Info($"room {room.Id}: dropped, the players were not ready in time");
    }

    // Under the room's gate: its players may match again (the arena's gate is taken inside the room's).
    private void LeaveSeats(Room room)
    {
        lock (_gate)
        {
            foreach (var seat in room.Seats)
            {
                if (_activeSeats.TryGetValue(seat.User.uid, out var active) && active == seat)
                {
                    _activeSeats.Remove(seat.User.uid);
                }
            }
        }
    }
}
