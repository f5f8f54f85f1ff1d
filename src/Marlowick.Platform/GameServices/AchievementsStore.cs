/*
 * Stores unlocked achievements and best scores in SQLite and shows them as a toast or a
 * leaderboard screen. Reports check the sign-in, write on the calling thread through Unlock or
 * KeepBest, then post the completion to the main thread; SQLite errors are logged and give a false
 * result. ShowLeaderboardUI gathers its rows through Boards and Scores before it posts the
 * overlay. Each database operation opens its own connection through OpenDb, which also creates the
 * tables on first use, so no set-up call is needed.
 */
using System.Globalization;
using Marlowick.Engine;
using Marlowick.Platform.Overlays;
using Microsoft.Data.Sqlite;

namespace Marlowick.Platform.GameServices;

/// <summary>A row of a leaderboard.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string PlayerName, long Score);

/// <summary>Achievements and leaderboards of the game services. Completions run on a later frame.</summary>
public interface IAchievementsPlatform
{
    void ReportProgress(string achievementId, double percent, Action<bool> completion);
    void ReportScore(long score, string boardId, Action<bool> completion);
    void ShowLeaderboardUI();
}

/// <summary>
/// Unlocked achievements and the best score per board and player in one SQLite file under the data folder
/// ("platform/gameservices.db"), shared by every profile on this machine. An unlock shows the
/// "Achievement unlocked" toast; the leaderboard screen lists every board that has scores.
/// </summary>
public sealed class AchievementsStore : IAchievementsPlatform
{
    public const string FileName = "gameservices.db";
    /// <summary>
    /// The default limit of Scores, and so the number of rows per board on the leaderboard screen.
    /// </summary>
    public const int RowsPerBoard = 10;
    public static readonly TimeSpan ToastLifetime = TimeSpan.FromSeconds(3);

    private readonly PlatformOptions _options;
    private readonly IGameServicesPlatform _gameServices;
    private readonly OverlayHost _overlays;
    private readonly TimeProvider _time;
    /// <summary>
    /// Set only after the schema script has succeeded, so a failed attempt is repeated at the next
    /// open.
    /// </summary>
    private bool _schemaReady;

    public AchievementsStore(PlatformOptions options, IGameServicesPlatform gameServices, OverlayHost overlays, TimeProvider time)
    {
        _options = options;
        _gameServices = gameServices;
        _overlays = overlays;
        _time = time;
    }

    public string DatabasePath => Path.Combine(_options.PlatformDir, FileName);

    /// <summary>The English word shown for an achievement id in the toast (the game sets it); null shows only the title.</summary>
    public Func<string, string?> AchievementTitle { get; set; } = _ => null;

    /// <summary>The English word heading a board on the leaderboard screen (the game sets it).</summary>
    public Func<string, string> BoardTitle { get; set; } = id => id;

    /// <summary>How a score of a board is shown (the game sets it).</summary>
    public Func<string, long, string> FormatScore { get; set; } = (_, score) => score.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only 100 percent or more is stored: 99.9 writes nothing and still completes with true. A
    /// repeated unlock also completes with true but shows no toast, because Unlock reports no new
    /// row.
    /// </summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> completion)
    {
        bool ok = false;
        bool newlyUnlocked = false;
        // Signed out, an empty id or the simulated failure skips the database, and the completion
        // gets false.
        if (_gameServices.IsAuthenticated && !string.IsNullOrEmpty(achievementId) && (_options.Failures & PlatformFailure.AchievementReportError) == 0)
        {
            try
            {
                if (percent >= 100.0) newlyUnlocked = Unlock(_gameServices.UserId, _gameServices.UserName, achievementId);
                ok = true;
            }
            catch (SqliteException ex)
            {
                Debug.LogWarning("Achievement could not be stored: " + ex.Message);
            }
        }
        // Posted even when nothing was stored, so the caller gets its answer on the main thread in
        // each case. The toast is shown before the completion runs.
        MainThread.Post(() =>
        {
            if (newlyUnlocked) ShowUnlockedToast(achievementId);
            completion(ok);
        });
    }

    /// <summary>
    /// True means that the score was processed, not that it is a new best: a lower score than the
    /// stored one also completes with true.
    /// </summary>
    public void ReportScore(long score, string boardId, Action<bool> completion)
    {
        bool ok = false;
        if (_gameServices.IsAuthenticated && !string.IsNullOrEmpty(boardId))
        {
            try
            {
                KeepBest(_gameServices.UserId, _gameServices.UserName, boardId, score);
                ok = true;
            }
            catch (SqliteException ex)
            {
                Debug.LogWarning("Score could not be stored: " + ex.Message);
            }
        }
        MainThread.Post(() => completion(ok));
    }

    /// <summary>
    /// The rows are read at once on the calling thread, so the screen shows the scores as they were
    /// at the call. If a read fails midway, the rows gathered so far are still shown.
    /// </summary>
    public void ShowLeaderboardUI()
    {
        var rows = new List<OverlayRow>();
        try
        {
            foreach (var board in Boards())
            {
                // A board's heading row carries the title and no cells; the score rows below it
                // have an empty title and the cells rank, name and score.
                rows.Add(new OverlayRow(true, BoardTitle(board), Array.Empty<string>()));
                foreach (var e in Scores(board))
                    rows.Add(new OverlayRow(false, "", new[] { e.Rank.ToString(CultureInfo.InvariantCulture), e.PlayerName, FormatScore(board, e.Score) }));
            }
        }
        catch (SqliteException ex)
        {
            Debug.LogWarning("Leaderboards could not be read: " + ex.Message);
        }
        MainThread.Post(() =>
        {
            // Checked when the posted action runs, not at the call: of two calls in quick
            // succession, the second finds the first one's screen and adds none.
            if (_overlays.Top(OverlayKind.Leaderboard) != null) return;
            _overlays.Show(new Overlay
            {
                Kind = OverlayKind.Leaderboard,
                Title = "Leaderboards",
                Message = rows.Count == 0 ? "No scores yet" : null,
                Modal = true,
                Rows = rows,
                Buttons = new[] { new OverlayButton("close", "Close") },
            });
        });
    }

    private void ShowUnlockedToast(string achievementId) =>
        _overlays.Show(new Overlay
        {
            Kind = OverlayKind.Toast,
            Title = "Achievement unlocked",
            Message = AchievementTitle(achievementId),
            Lifetime = ToastLifetime,
        });

    /// <summary>The achievements the player has unlocked, in unlock order.</summary>
    public IReadOnlyList<string> Unlocked(string playerId)
    {
        using var db = OpenDb();
        using var cmd = db.CreateCommand();
        // A repeated unlock is ignored instead of rewritten, so a row keeps its rowid and with it
        // its place in the order.
        cmd.CommandText = "SELECT achievement_id FROM achievements WHERE player_id = $p ORDER BY rowid";
        cmd.Parameters.AddWithValue("$p", playerId);
        var list = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>The boards that have at least one score, by id.</summary>
    public IReadOnlyList<string> Boards()
    {
        using var db = OpenDb();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT board_id FROM scores ORDER BY board_id";
        var list = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>The best scores of a board, highest first; equal scores share a rank.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string boardId, int limit = RowsPerBoard)
    {
        using var db = OpenDb();
        using var cmd = db.CreateCommand();
        // The rank is one more than the number of strictly higher scores on the whole board, so
        // 900, 700, 700, 500 get 1, 2, 2, 4, whatever the limit. Among equal scores the one
        // reached earlier comes first. The left join keeps a score whose player has no stored name
        // and gives it an empty one.
        cmd.CommandText = """
            SELECT s.player_id, COALESCE(p.display_name, ''), s.score,
                   (SELECT COUNT(*) FROM scores h WHERE h.board_id = s.board_id AND h.score > s.score) + 1
            FROM scores s LEFT JOIN players p ON p.player_id = s.player_id
            WHERE s.board_id = $b ORDER BY s.score DESC, s.updated_utc LIMIT $n
            """;
        cmd.Parameters.AddWithValue("$b", boardId);
        cmd.Parameters.AddWithValue("$n", limit);
        var list = new List<LeaderboardEntry>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new LeaderboardEntry(r.GetInt32(3), r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// Returns true only if this call added the achievement. The name is refreshed in the same
    /// transaction, so it is saved even when the achievement was already there, and an error before
    /// Commit undoes both.
    /// </summary>
    private bool Unlock(string playerId, string name, string achievementId)
    {
        using var db = OpenDb();
        using var tx = db.BeginTransaction();
        RememberName(db, tx, playerId, name);
        using var cmd = db.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command without the transaction that is pending
        // on its connection.
        cmd.Transaction = tx;
        // The primary key over player and achievement turns a repeat into an ignored insert: zero
        // rows change and the first unlock time stays.
        cmd.CommandText = "INSERT OR IGNORE INTO achievements(player_id, achievement_id, unlocked_utc) VALUES ($p, $a, $t)";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$a", achievementId);
        cmd.Parameters.AddWithValue("$t", Now());
        bool added = cmd.ExecuteNonQuery() > 0;
        tx.Commit();
        return added;
    }

    /// <summary>
    /// Higher is better, with one row per board and player; the comparison is made inside the
    /// statement, so no separate read is needed.
    /// </summary>
    private void KeepBest(string playerId, string name, string boardId, long score)
    {
        using var db = OpenDb();
        using var tx = db.BeginTransaction();
        RememberName(db, tx, playerId, name);
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        // With 700 stored, 650 or another 700 leaves score and time alone, while 900 replaces
        // both. Keeping the time on an equal score preserves the player's place among ties.
        cmd.CommandText = """
            INSERT INTO scores(board_id, player_id, score, updated_utc) VALUES ($b, $p, $s, $t)
            ON CONFLICT(board_id, player_id) DO UPDATE SET score = excluded.score, updated_utc = excluded.updated_utc
            WHERE excluded.score > scores.score
            """;
        cmd.Parameters.AddWithValue("$b", boardId);
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$s", score);
        cmd.Parameters.AddWithValue("$t", Now());
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>
    /// Keeps the latest display name per player. Scores reads it through a join, so a renamed
    /// player appears under the new name on older scores too.
    /// </summary>
    private static void RememberName(SqliteConnection db, SqliteTransaction tx, string playerId, string name)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO players(player_id, display_name) VALUES ($p, $n) ON CONFLICT(player_id) DO UPDATE SET display_name = excluded.display_name";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// UTC in the fixed-width round-trip format, so sorting the text in SQL also sorts by time.
    /// </summary>
    private string Now() => _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns an open connection that the caller must dispose. The folder is created first,
    /// because SQLite creates a missing file but not a missing directory.
    /// </summary>
    private SqliteConnection OpenDb()
    {
        Directory.CreateDirectory(_options.PlatformDir);
        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        var cs = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false, DefaultTimeout = 5 }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        using (var pragma = db.CreateCommand())
        {
            // The busy time-out belongs to the connection, not the file, so it is set at each
            // open; a locked database is then waited for up to 5 seconds.
            pragma.CommandText = "PRAGMA busy_timeout = 5000;";
            pragma.ExecuteNonQuery();
        }
        if (!_schemaReady)
        {
            using var cmd = db.CreateCommand();
            // WAL mode is stored in the database file, so setting it once is enough. IF NOT EXISTS
            // lets the script run against a file from an earlier run without touching its rows.
            // KeepBest's ON CONFLICT clause relies on the primary key of scores, so the two must
            // change together.
            cmd.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS players(player_id TEXT PRIMARY KEY, display_name TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS achievements(player_id TEXT NOT NULL, achievement_id TEXT NOT NULL, unlocked_utc TEXT NOT NULL,
                    PRIMARY KEY(player_id, achievement_id));
                CREATE TABLE IF NOT EXISTS scores(board_id TEXT NOT NULL, player_id TEXT NOT NULL, score INTEGER NOT NULL, updated_utc TEXT NOT NULL,
                    PRIMARY KEY(board_id, player_id));
                """;
            cmd.ExecuteNonQuery();
            _schemaReady = true;
        }
        return db;
    }
}
