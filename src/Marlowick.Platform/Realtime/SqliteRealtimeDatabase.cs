using System.Collections.Concurrent;
using Marlowick.Engine;
using Marlowick.Platform.StandIns;
using Microsoft.Data.Sqlite;

namespace Marlowick.Platform.Realtime;

/// <summary>What a read of one node found: a value, only children ("exists" without a value), or nothing.</summary>
public readonly record struct NodeSnapshot(bool Exists, string? Value, long Version)
{
    public static readonly NodeSnapshot Absent = new(false, null, 0);
}

/// <summary>
/// A tree of string nodes in one SQLite file that every game instance pointing at it shares. Rows are full
/// paths ("users/abc/refered/userName"); a node with rows under it exists even without a row of its own.
/// Reads and writes complete on a worker; watch notifications are posted to the main thread.
/// </summary>
public sealed class SqliteRealtimeDatabase : IRealtimeDatabase, IDisposable
{
    private readonly string _connectionString;
    private readonly List<Watcher> _watchers = new();
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<Task, byte> _inFlight = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread? _poller;
    private readonly TimeSpan _pollInterval;
    private SqliteConnection? _pollConnection;
    private long _dataVersion = -1;
    private readonly object _pollLock = new();
    private readonly bool _unavailable;

    /// <param name="file">The database file; its folder is made if missing.</param>
    /// <param name="pollInterval">How often other processes' changes are looked for; null: only when <see cref="PollNow"/> is called (tests).</param>
    public SqliteRealtimeDatabase(string file, TimeSpan? pollInterval = null, bool unavailable = false)
    {
        _unavailable = unavailable;
        File = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(File);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = File, Pooling = false, DefaultTimeout = 10 }.ToString();
        using (var c = Open())
        {
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL, version INTEGER NOT NULL DEFAULT 1);");
        }
        _pollInterval = pollInterval ?? TimeSpan.Zero;
        if (pollInterval != null)
        {
            _poller = new Thread(PollLoop) { IsBackground = true, Name = "realtime-db poller" };
            _poller.Start();
        }
    }

    public string File { get; }

    /// <summary>
    /// Starts the SQLite library's one-time set-up (loading the native library, its first connection) on the
    /// thread pool, so that a database opened soon after finds it done. Touches no file; a library that
    /// cannot be set up is left for the real open to report.
    /// </summary>
    public static void WarmUp() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try
        {
            using var c = new SqliteConnection("Data Source=:memory:");
            c.Open();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
        }
    }, null);

    /// <summary>The default database file of a data folder.</summary>
    public static string DefaultFile(string dataDir) => Path.Combine(dataDir, "realtime.db");

    /// <summary>Whether a path can name a node: segments of printable text, no empty ones, no "." or "..".</summary>
    public static bool IsValidPath(string? path) =>
        !string.IsNullOrEmpty(path) && path.Length <= 512 &&
        path.Split('/').All(s => s.Length > 0 && s != "." && s != ".." && !s.Any(char.IsControl));

    /// <summary>The client's start check; false when the failure setting says the database is unavailable.</summary>
    public void CheckDependencies(Action<bool> completion) => MainThread.Post(() => completion(!_unavailable));

    /// <summary>Reads one node: its own row, or "exists" without a value when rows lie under it.</summary>
    public Task<NodeSnapshot> GetValueAsync(string path)
    {
        Check(path);
        return Track(Task.Run(() => Read(path)));
    }

    /// <summary>Reads one node on a worker and hands the finished task to <paramref name="onMainThread"/> on the main thread.</summary>
    public void GetValue(string path, Action<Task<NodeSnapshot>> onMainThread)
    {
        var read = GetValueAsync(path);
        Track(read.ContinueWith(done => MainThread.Post(() => onMainThread(done)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
    }

    /// <summary>Writes a string to one node; watchers of it hear of it.</summary>
    public Task SetValueAsync(string path, string value)
    {
        Check(path);
        ArgumentNullException.ThrowIfNull(value);
        return Track(Task.Run(() =>
        {
            using (var c = Open()) Upsert(c, null, path, value);
            _wake.Set();
            NotifyOwnWrite();
        }));
    }

    /// <summary>
    /// Writes the children under <paramref name="parent"/> in one transaction, only if the parent does not exist
    /// yet (no row of its own and none under it). True when this call wrote them.
    /// </summary>
    public Task<bool> CreateIfAbsentAsync(string parent, IReadOnlyList<KeyValuePair<string, string>> children)
    {
        Check(parent);
        foreach (var kv in children) Check(parent + "/" + kv.Key);
        return Track(Task.Run(() =>
        {
            using (var c = Open())
            {
                // IMMEDIATE takes the write lock before the look, so two writers cannot both see "absent".
                using var tx = c.BeginTransaction(deferred: false);
                if (Read(c, tx, parent).Exists)
                {
                    tx.Rollback();
                    return false;
                }
                foreach (var kv in children) Upsert(c, tx, parent + "/" + kv.Key, kv.Value);
                tx.Commit();
            }
            _wake.Set();
            NotifyOwnWrite();
            return true;
        }));
    }

    /// <summary>
    /// Calls <paramref name="onChange"/> on the main thread once with the current value, then after every change
    /// of the node (a new version), including this instance's own writes. Dispose the result to stop.
    /// </summary>
    public IDisposable Watch(string path, Action<NodeSnapshot> onChange, Action<string>? onError = null)
    {
        var w = new Watcher(this, Check(path), onChange, onError);
        lock (_gate) _watchers.Add(w);
        Track(Task.Run(() => Refresh(w, force: true)));
        return w;
    }

    /// <summary>Looks once for changes by anyone and posts what changed (the poller does this about twice a second).</summary>
    public void PollNow()
    {
        lock (_pollLock)
        {
            if (_stop.IsCancellationRequested) return;
            PollOnce();
        }
    }

    private void PollOnce()
    {
        try
        {
            _pollConnection ??= Open();
            long version = Scalar(_pollConnection, "PRAGMA data_version;");
            bool changed = Interlocked.Exchange(ref _dataVersion, version) != version;
            if (!changed) return;
            Watcher[] all;
            lock (_gate) all = _watchers.ToArray();
            foreach (var w in all) Refresh(w, force: false);
        }
        catch (SqliteException ex)
        {
            Watcher[] all;
            lock (_gate) all = _watchers.ToArray();
            foreach (var w in all) w.Error(ex.Message);
        }
    }

    /// <summary>Waits (bounded) until every read, write and watch refresh started so far has finished.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!_inFlight.IsEmpty)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            try
            {
                Task.WaitAll(_inFlight.Keys.ToArray(), left);
            }
            catch (AggregateException)
            {
                // faulted work is finished work; its callers see the fault
            }
        }
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _wake.Set();
        _poller?.Join(TimeSpan.FromSeconds(2));
        lock (_gate) _watchers.Clear();
        lock (_pollLock)
        {
            _pollConnection?.Dispose();
            _pollConnection = null;
        }
    }

    private void PollLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                PollNow();
            }
            catch (Exception e) when (!_stop.IsCancellationRequested)
            {
                // The poller must not take the game down; the next look tries again.
                Debug.LogWarning($"Realtime database poll failed: {e.Message}");
            }
            catch (Exception)
            {
                return; // closing
            }
            _wake.WaitOne(_pollInterval);
        }
    }

    private void NotifyOwnWrite()
    {
        // data_version does not move for the poller's own connection until it looks; writes by this instance
        // went through other connections, so a look now sees them at once.
        bool watched;
        lock (_gate) watched = _watchers.Count > 0;
        if (_poller == null && watched) Track(Task.Run(PollNow));
    }

    private void Refresh(Watcher w, bool force)
    {
        if (w.Disposed) return;
        NodeSnapshot snap;
        try
        {
            snap = Read(Check(w.Path));
        }
        catch (SqliteException ex)
        {
            w.Error(ex.Message);
            return;
        }
        if (!w.Changed(snap, force)) return;
        MainThread.Post(() =>
        {
            if (!w.Disposed) w.OnChange(snap);
        });
    }

    private NodeSnapshot Read(string path)
    {
        using var c = Open();
        return Read(c, null, path);
    }

    private static NodeSnapshot Read(SqliteConnection c, SqliteTransaction? tx, string path)
    {
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT value, version FROM nodes WHERE path = $p;";
            cmd.Parameters.AddWithValue("$p", path);
            using var r = cmd.ExecuteReader();
            if (r.Read()) return new NodeSnapshot(true, r.GetString(0), r.GetInt64(1));
        }
        using (var cmd = c.CreateCommand())
        {
            // Children are the rows from "path/" up to (not including) "path0": '0' follows '/' in every collation SQLite uses here.
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT COUNT(*), COALESCE(SUM(version), 0) FROM nodes WHERE path >= $lo AND path < $hi;";
            cmd.Parameters.AddWithValue("$lo", path + "/");
            cmd.Parameters.AddWithValue("$hi", path + "0");
            using var r = cmd.ExecuteReader();
            r.Read();
            long count = r.GetInt64(0);
            return count > 0 ? new NodeSnapshot(true, null, r.GetInt64(1) + count) : NodeSnapshot.Absent;
        }
    }

    private static void Upsert(SqliteConnection c, SqliteTransaction? tx, string path, string value)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO nodes (path, value, version) VALUES ($p, $v, 1) " +
                          "ON CONFLICT(path) DO UPDATE SET value = excluded.value, version = nodes.version + 1;";
        cmd.Parameters.AddWithValue("$p", path);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA busy_timeout=5000;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static string Check(string path) =>
        IsValidPath(path) ? path : throw new ArgumentException($"Not a node path: '{path}'.", nameof(path));

    private Task<T> Track<T>(Task<T> task)
    {
        Track((Task)task);
        return task;
    }

    private Task Track(Task task)
    {
        _inFlight[task] = 0;
        task.ContinueWith(t => _inFlight.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }

    private sealed class Watcher : IDisposable
    {
        private readonly SqliteRealtimeDatabase _owner;
        private readonly Action<string>? _onError;
        private NodeSnapshot? _last;

        public Watcher(SqliteRealtimeDatabase owner, string path, Action<NodeSnapshot> onChange, Action<string>? onError)
        {
            _owner = owner;
            Path = path;
            OnChange = onChange;
            _onError = onError;
        }

        public string Path { get; }
        public Action<NodeSnapshot> OnChange { get; }
        public volatile bool Disposed;

        public bool Changed(NodeSnapshot snap, bool force)
        {
            lock (this)
            {
                bool changed = force || _last == null || _last.Value != snap;
                _last = snap;
                return changed;
            }
        }

        public void Error(string message)
        {
            if (_onError != null && !Disposed) MainThread.Post(() => _onError(message));
        }

        public void Dispose()
        {
            Disposed = true;
            lock (_owner._gate) _owner._watchers.Remove(this);
        }
    }
}
