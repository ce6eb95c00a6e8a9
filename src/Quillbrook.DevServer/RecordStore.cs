using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillbrook.Wire;

namespace Quillbrook.DevServer;

/// <summary>Battle records and user assets in SQLite, so that both survive a restart.</summary>
/// <remarks>One connection, used under one lock: the server writes a row per match and per settlement only.</remarks>
public sealed class RecordStore : IDisposable
{
    public const int StateRunning = 0;
    public const int StateSettled = 1;
    public const int StateQuit = 2;
    public const int StateInterrupted = 3;
    public const int StateCancelled = 4;

    private const string Columns =
        "id, gameId, gameType, blueSquare, redSquare, winner, winnerScore, winnerTicket, winnerGold, winnerTrophy, " +
        "loserScore, loserTicket, loserGold, loserTrophy, state, createTime";

    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    /// <summary>Opens (and creates when needed) the store at <paramref name="path"/>; null keeps it in memory.</summary>
    public RecordStore(string? path)
    {
        if (path is not null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }

        var builder = new SqliteConnectionStringBuilder { DataSource = path ?? ":memory:", Pooling = false };
        _db = new SqliteConnection(builder.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute(
            "CREATE TABLE IF NOT EXISTS battles (id INTEGER PRIMARY KEY AUTOINCREMENT, gameId INTEGER NOT NULL, gameType INTEGER NOT NULL, " +
            "blueSquare INTEGER NOT NULL, redSquare INTEGER NOT NULL, winner INTEGER NOT NULL DEFAULT 0, winnerScore INTEGER NOT NULL DEFAULT 0, " +
            "winnerTicket INTEGER NOT NULL DEFAULT 0, winnerGold INTEGER NOT NULL DEFAULT 0, winnerTrophy INTEGER NOT NULL DEFAULT 0, " +
            "loserScore INTEGER NOT NULL DEFAULT 0, loserTicket INTEGER NOT NULL DEFAULT 0, loserGold INTEGER NOT NULL DEFAULT 0, " +
            "loserTrophy INTEGER NOT NULL DEFAULT 0, state INTEGER NOT NULL, createTime TEXT NOT NULL, deadline INTEGER NOT NULL DEFAULT 0);" +
            "CREATE TABLE IF NOT EXISTS assets (uid INTEGER PRIMARY KEY, trophyNum INTEGER NOT NULL, ticketNum INTEGER NOT NULL, goldNum INTEGER NOT NULL);");
    }

    /// <summary>Adds a running battle and returns its id, which is the room id.</summary>
    public int CreateBattle(int gameId, int gameType, int blueSquare, int redSquare)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO battles (gameId, gameType, blueSquare, redSquare, state, createTime) VALUES ($g, $t, $b, $r, 0, $c); SELECT last_insert_rowid();";
            cmd.Parameters.AddWithValue("$g", gameId);
            cmd.Parameters.AddWithValue("$t", gameType);
            cmd.Parameters.AddWithValue("$b", blueSquare);
            cmd.Parameters.AddWithValue("$r", redSquare);
            cmd.Parameters.AddWithValue("$c", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Stores when the battle's settlement window closes (server clock, milliseconds).</summary>
    public void SetDeadline(int id, long deadline) =>
        Execute("UPDATE battles SET deadline = $d WHERE id = $id", ("$d", deadline), ("$id", id));

    /// <summary>Writes the outcome of a battle; <see cref="RspOverTimeFinish.state"/> says how it ended.</summary>
    public void Settle(RspOverTimeFinish r) =>
        Execute(
            "UPDATE battles SET winner=$w, winnerScore=$ws, winnerTicket=$wt, winnerGold=$wg, winnerTrophy=$wr, " +
            "loserScore=$ls, loserTicket=$lt, loserGold=$lg, loserTrophy=$lr, state=$s WHERE id=$id",
            ("$w", r.winner), ("$ws", r.winnerScore), ("$wt", r.winnerTicket), ("$wg", r.winnerGold), ("$wr", r.winnerTrophy),
            ("$ls", r.loserScore), ("$lt", r.loserTicket), ("$lg", r.loserGold), ("$lr", r.loserTrophy), ("$s", r.state), ("$id", r.id));

    /// <summary>The record of battle <paramref name="id"/> and its deadline, or null when there is none.</summary>
    public (RspOverTimeFinish Record, long Deadline)? Find(int id)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = $"SELECT {Columns}, deadline FROM battles WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            using var r = cmd.ExecuteReader();
            if (!r.Read())
            {
                return null;
            }

            var rec = new RspOverTimeFinish
            {
                id = r.GetInt32(0),
                gameId = r.GetInt32(1),
                gameType = r.GetInt32(2),
                blueSquare = r.GetInt32(3),
                redSquare = r.GetInt32(4),
                winner = r.GetInt32(5),
                winnerScore = r.GetInt32(6),
                winnerTicket = r.GetInt32(7),
                winnerGold = r.GetInt32(8),
                winnerTrophy = r.GetInt32(9),
                loserScore = r.GetInt32(10),
                loserTicket = r.GetInt32(11),
                loserGold = r.GetInt32(12),
                loserTrophy = r.GetInt32(13),
                state = r.GetInt32(14),
                createTime = r.GetString(15),
            };
            return (rec, r.GetInt64(16));
        }
    }

    /// <summary>Closes battles a previous run left open: drawn with no scores and no rewards. Returns how many.</summary>
    public int CloseInterrupted() =>
        Execute("UPDATE battles SET state = $s, winner = $d WHERE state = 0", ("$s", StateInterrupted), ("$d", RspBattleOver.Draw));

    /// <summary>The user's assets, first taken from the user table and kept in the store from then on.</summary>
    public Assets GetAssets(DevUser user)
    {
        lock (_gate)
        {
            Execute(
                "INSERT OR IGNORE INTO assets (uid, trophyNum, ticketNum, goldNum) VALUES ($u, $tr, $ti, $go)",
                ("$u", user.uid), ("$tr", user.trophyNum), ("$ti", user.ticketNum), ("$go", user.goldNum));
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT trophyNum, ticketNum, goldNum FROM assets WHERE uid = $u";
            cmd.Parameters.AddWithValue("$u", user.uid);
            using var r = cmd.ExecuteReader();
            r.Read();
            return new Assets(user.uid, r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
        }
    }

    /// <summary>Adds the changes to the user's assets (never below zero) and returns the new values.</summary>
    public Assets AddAssets(DevUser user, int trophy, int ticket, int gold)
    {
        lock (_gate)
        {
            GetAssets(user);
            Execute(
                "UPDATE assets SET trophyNum = max(0, trophyNum + $tr), ticketNum = max(0, ticketNum + $ti), goldNum = max(0, goldNum + $go) WHERE uid = $u",
                ("$u", user.uid), ("$tr", trophy), ("$ti", ticket), ("$go", gold));
            return GetAssets(user);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _db.Dispose();
        }
    }

    private int Execute(string sql, params (string Name, object Value)[] args)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
            {
                cmd.Parameters.AddWithValue(name, value);
            }

            return cmd.ExecuteNonQuery();
        }
    }
}
