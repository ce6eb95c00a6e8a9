/*
 * Takes players from login through matching and readiness into a two-seat room, and relays scores
 * between the seats. Login ties a user to a connection, and the other requests rely on that user
 * being set. Match checks the signature, queues the player and, when someone waits for the same
 * game and type, calls OpenRoom, which registers the room and both seats. Once both seats are
 * ready, Start fixes the battle's times. Seats are kept by uid, not by connection, so a player who
 * drops out and logs in again gets the same seat back.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>The rules of the battle server: login, matching, readiness, score relay and settlement.</summary>
/// <remarks>
/// Two kinds of lock: the arena's gate guards the waiting list, the seats of running battles and the bots;
/// each room's own gate guards that room. A room's gate may be taken first and the arena's inside it, never
/// the other way round. Replies are only queued under a lock, never written.
/// </remarks>
internal sealed partial class Arena(DevServerOptions options, FaultPlan faults, UserTable users, RecordStore store, ServerLog log, Func<long> clock)
{
    private static readonly string[] BotNames = ["Lumi", "阿澈", "Tavi", "小满", "Oren", "Sable"];

    private readonly object _gate = new();
    /// <summary>
    /// Holds at most one entry per uid, in order of arrival, so the first fitting entry is the one
    /// that has waited longest.
    /// </summary>
    private readonly List<Waiting> _waiting = [];
    /// <summary>
    /// Concurrent because TryFindSeat reads it without taking the arena's gate.
    /// </summary>
    private readonly ConcurrentDictionary<int, Room> _rooms = [];
    /// <summary>
    /// Keyed by uid and filled by OpenRoom for human players only; an entry here makes Login report
    /// an unfinished battle and Match refuse a new one.
    /// </summary>
    private readonly Dictionary<int, Seat> _activeSeats = [];

    // Rooms by the moment their next clock rule may act; a room's entry is live while it equals Room.ScheduledAt.
    private readonly PriorityQueue<Room, long> _schedule = new();
    private readonly List<Room> _dueNow = [];
    private int _botCount;

    public int RoomCount => _rooms.Count;

    public void Login(ServerConnection conn, ReqLogin req)
    {
        var user = users.Find(req.token);
        if (user is null)
        {
            conn.Close(string.IsNullOrEmpty(req.token) ? "login without a token" : "login refused: unknown token");
            return;
        }

        bool unfinished;
        // The user and the seat's connection change in one step, so Left, which takes the same
        // gate, sees either both or neither.
        lock (_gate)
        {
            conn.User = user;
            unfinished = _activeSeats.TryGetValue(user.uid, out var seat);
            if (unfinished)
            {
                // Replaces whatever connection the seat had; when the old one closes later, Left
                // finds that it no longer matches and leaves the seat alone.
                seat!.Connection = conn;
            }
        }

        log.Info($"connection {conn.Ordinal}: uid {user.uid} logged in{(unfinished ? " (unfinished battle)" : "")}");
        conn.SendCode(unfinished ? ResultCode.LoginOkUnfinishedBattle : ResultCode.LoginOk);
    }

    public void Match(ServerConnection conn, ReqMatch req)
    {
        var user = conn.User;
        if (user is null)
        {
            log.Warn($"connection {conn.Ordinal}: match request before login ignored");
            return;
        }

        if (req.status == MatchStatus.Cancel)
        {
            Cancel(conn, user, req);
            return;
        }

        if (req.status != MatchStatus.Start)
        {
            log.Warn($"connection {conn.Ordinal}: match request with unknown status {req.status} ignored");
            return;
        }

        // The request does not name its game type: each configured type is tried until the
        // signature verifies. With types 1 and 2, a signature made for 2 fails on the first try
        // and yields 2. The cast to int? makes "none fits" come out as null instead of 0, which
        // could pass for a type.
        var gameType = options.GameTypes.Cast<int?>().FirstOrDefault(t => MatchSign.Verify(options.SignSecret, req.sign, user.uid, req.gameId, t!.Value));
        if (gameType is null)
        {
            log.Warn($"connection {conn.Ordinal}: uid {user.uid} match request with an invalid signature");
            conn.SendCode(ResultCode.InvalidSign, message: "invalid signature");
            return;
        }

        // Check, queueing and pairing share one hold of the gate; otherwise two requests of one
        // user could both pass the check, or two players could both pick the same partner.
        lock (_gate)
        {
            if (_activeSeats.ContainsKey(user.uid))
            {
                conn.SendCode(ResultCode.MatchRefusedUnfinished);
                return;
            }

            // A repeated request replaces the earlier one and goes to the back of the queue with a
            // new time.
            _waiting.RemoveAll(w => w.User.uid == user.uid);
            _waiting.Add(new Waiting(conn, user, req.gameId, gameType.Value, req.sign!, clock()));
            conn.SendCode(ResultCode.MatchStarted);
            // The entry just added is last, and no other entry has its uid, so nobody is paired
            // with themselves.
            var mine = _waiting[^1];
            var partner = _waiting.FirstOrDefault(w => w != mine && w.GameId == mine.GameId && w.GameType == mine.GameType);
            if (partner is not null)
            {
                OpenRoom(partner, mine.Conn, mine.User);
            }
        }
    }

    public void Ready(ServerConnection conn, ReqMatchReady req)
    {
        if (!TryFindSeat(conn, req.roomId, out var room, out var seat))
        {
            return;
        }

        lock (room.Gate)
        {
            seat.Ready = true;
            if (room.Started)
            {
                // A ready that comes after the start, from a player who logged in again for
                // instance, gets the stored times once more and does not restart the battle.
                conn.SendCode(ResultCode.AllReady, AllReadyData(room));
            }
            else if (room.Blue.Ready && room.Red.Ready)
            {
                // Bots are marked ready when the room opens, so against a bot the human's request
                // alone gets here.
                Start(room);
            }
        }
    }

    public void Score(ServerConnection conn, ScoreReport report)
    {
        if (!TryFindSeat(conn, report.RoomId, out var room, out var seat))
        {
            return;
        }

        ServerConnection? target;
        lock (room.Gate)
        {
            if (room.Settled)
            {
                return;
            }

            // Each report overwrites the last one; nothing is added up.
            seat.LastScore = report.Score;
            seat.ScoreCount = report.Count;
            // Null for a bot or for a player who is away; the score is still recorded, only the
            // relay is dropped.
            target = room.Other(seat).Connection;
        }

        // Outside the room's gate: one sender's reports come from one read loop, so they still leave in order.
        // The relay of a report of usual size is made on the stack and written from there.
        if (target is null)
        {
            return;
        }

        var length = report.RelayLength;
        // The length depends on what the client sent, so the stack buffer is capped: 1024 bytes
        // still go on the stack, 1025 are built on the heap.
        if (length > 1024)
        {
            target.Send(report.RelayPacket());
            return;
        }

        Span<byte> relay = stackalloc byte[length];
        report.WriteRelay(relay);
        target.Send(relay);
    }

    public void Time(ServerConnection conn) => conn.SendTime(clock());

    /// <summary>Drops a closed connection from the waiting list and from its seat.</summary>
    public void Left(ServerConnection conn)
    {
        lock (_gate)
        {
            _waiting.RemoveAll(w => w.Conn == conn);
            // Only the connection that holds the seat may empty it. The seat itself stays in
            // _activeSeats, which lets a later login take it up again.
            if (conn.User is { } user && _activeSeats.TryGetValue(user.uid, out var seat) && seat.Connection == conn)
            {
                seat.Connection = null;
            }
        }
    }

    private void Cancel(ServerConnection conn, DevUser user, ReqMatch req)
    {
        lock (_gate)
        {
            // Looked up by uid, so a cancel may come over another connection than the match
            // request did.
            var entry = _waiting.FirstOrDefault(w => w.User.uid == user.uid);
            if (entry is null)
            {
                log.Info($"connection {conn.Ordinal}: cancel with no waiting match ignored");
                return;
            }

            // The cancel must repeat the signature of the waiting request; if it differs, the
            // entry stays queued.
            if (!SameSign(entry.Sign, req.sign))
            {
                conn.SendCode(ResultCode.InvalidSign, message: "invalid signature");
                return;
            }

            _waiting.Remove(entry);
        }

        conn.SendCode(ResultCode.MatchCancelled);
    }

    /// <summary>
    /// A missing signature never matches, and texts of different byte length compare as unequal
    /// without an exception.
    /// </summary>
    private static bool SameSign(string a, string? b) =>
        b is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    // Under the gate. The partner waited longer; the second player is either waiting too or a bot.
    private void OpenRoom(Waiting first, ServerConnection? secondConn, DevUser second)
    {
        // Both players leave the queue before anything else, so neither can be paired a second
        // time.
        _waiting.RemoveAll(w => w.User.uid == first.User.uid || w.User.uid == second.uid);
        var id = store.CreateBattle(first.GameId, first.GameType, first.User.uid, second.uid);
        // The weaker player sets the level, one step per 100 trophies: 250 and 900 give 1 + 2 = 3,
        // and from 900 upwards it stays at 10. A bot counts as int.MaxValue, so the human's
        // trophies decide.
        var startLevel = Math.Clamp(1 + (Math.Min(TrophiesOf(first.User), TrophiesOf(second)) / 100), 1, 10);
        var room = new Room(id, first.GameId, first.GameType, new Seat(first.User) { Connection = first.Conn }, new Seat(second) { Connection = secondConn }, clock())
        {
            StartLevel = startLevel,
        };
        Schedule(room); // before the room is published, so no other thread sees it yet
        _rooms[id] = room;
        foreach (var seat in room.Seats)
        {
            if (seat.IsBot)
            {
                seat.Ready = true;
                // Skips the rest for bots: they get no entry in _activeSeats, pay no stake and are
                // sent nothing.
                continue;
            }

            _activeSeats[seat.User.uid] = seat;
            var other = room.Other(seat).User;
            var data = new Dictionary<string, object?>
            {
                ["battleInfo"] = new RspMatch { roomId = id, status = room.GameType, gender = other.gender, userName = other.userName, avatar = other.avatar },
                ["startLevel"] = startLevel,
            };
            if (room.GameType == 1)
            {
                // In type 1 the stake is taken as the room opens, even if the player's connection
                // is gone by now.
                data["userInfo"] = store.AddAssets(seat.User, 0, 0, -Rewards.CoinStake);
            }

            seat.Connection?.SendCode(ResultCode.MatchFound, data);
        }

        log.Info($"room {id}: uid {first.User.uid} vs uid {second.uid} (game {room.GameId}, type {room.GameType}, level {startLevel})");
    }

    private int TrophiesOf(DevUser user) => user.IsBot ? int.MaxValue : store.GetAssets(user).trophyNum;

    private DevUser NewBot(Random random)
    {
        // Not an atomic step, so it needs the arena's gate. The first bot gets uid -1001, the next
        // -1002; the upper bound of Next is exclusive, so gender is 1 or 2.
        var n = ++_botCount;
        return new DevUser { uid = -1000 - n, userName = BotNames[random.Next(BotNames.Length)], gender = random.Next(1, 3), IsBot = true };
    }

    // Under the room's gate.
    private void Start(Room room)
    {
        var now = clock();
        room.TotalTime = options.BattleSeconds;
        // With now = 10,000, a lead of 3000 ms, 60 s of battle and 5 s of grace, the start is
        // 13,000, the end 73,000 and the deadline 78,000.
        room.StartTime = now + options.StartLeadMs;
        room.EndTime = room.StartTime + (room.TotalTime * 1000L);
        room.Deadline = room.EndTime + (long)(options.GraceSeconds * 1000);
        store.SetDeadline(room.Id, room.Deadline);
        foreach (var seat in room.Seats)
        {
            seat.NextBotReport = room.StartTime + 1000;
            seat.Connection?.SendCode(ResultCode.AllReady, AllReadyData(room));
        }

        // The times have just changed, so the room needs a new entry in the schedule.
        Schedule(room);
        log.Info($"room {room.Id}: started, {room.TotalTime} s");
    }

    private static Dictionary<string, object?> AllReadyData(Room room) => new()
    {
        ["totalTime"] = room.TotalTime,
        ["startTime"] = room.StartTime,
        ["battleStatus"] = 1,
    };

    // The room and seat of the connection's user, when roomId is really theirs (seats never change).
    private bool TryFindSeat(ServerConnection conn, int roomId, out Room room, out Seat seat)
    {
        // The out values are null on failure, so callers must test the result before using them.
        room = null!;
        seat = null!;
        // Not logged in, no such room and no seat in it all end the same way: one warning and no
        // reply.
        if (conn.User is not { } user || !_rooms.TryGetValue(roomId, out var found) || found.SeatOf(user.uid) is not { } mine)
        {
            log.Warn($"connection {conn.Ordinal}: request for room {roomId}, which is not this player's");
            return false;
        }

        room = found;
        seat = mine;
        return true;
    }

    /// <summary>
    /// Sign is kept so that Cancel can compare it with the one in the cancel request.
    /// </summary>
    private sealed record Waiting(ServerConnection Conn, DevUser User, int GameId, int GameType, string Sign, long Since);
}
