/*
 * Measures how the championship server bears many matches at once and prints one result line per
 * node count. LoadRun starts the server processes, spreads simulated players over them and
 * compares process readings from before and after the play. Each SimPlayer runs two loops on one
 * socket: one reads frames and answers them, the other sends bobber moves at intervals. The
 * players share one Stats, where a mover records its send time and the others look it up when the
 * echo arrives, which works because they live in one process and read one clock.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;
using Marlowick.Championship.Rules;

// Load generator for the championship server: simulated players over loopback against one node or two joined
// nodes, each node a separate server process so that its CPU and memory are measured alone.
//   dotnet run -c Release --project bench/Marlowick.Championship.Bench -- [--players 2000] [--nodes 1|2] [--time-scale 20]

int players = 2000, nodes = 0;
double timeScale = 20;
int matchSeconds = 180;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--nodes": nodes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--time-scale": timeScale = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--match-seconds": matchSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("Unknown switch " + args[i]); return 64;
    }
}
var catalogue = MatchCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "Content", "StaticData"));
// Zero, the value when --nodes is not given, runs one node and then two. Each run kills its
// servers before the next begins, so they do not compete for the CPU.
foreach (int n in nodes == 0 ? new[] { 1, 2 } : new[] { nodes })
{
    var result = await LoadRun.RunAsync(n, players, timeScale, matchSeconds, catalogue);
    Console.WriteLine(result);
}
return 0;

internal static class LoadRun
{
    public static async Task<string> RunAsync(int nodeCount, int playerCount, double timeScale, int matchSeconds, MatchCatalogue catalogue)
    {
        var servers = new List<(Process Process, int Port)>();
        int firstSilo = FreePort();
        try
        {
            for (int n = 0; n < nodeCount; n++)
            {
                int port = FreePort(), silo = n == 0 ? firstSilo : FreePort(), gateway = FreePort();
                var args = new List<string>
                {
                    "--port", port.ToString(CultureInfo.InvariantCulture), "--silo-port", silo.ToString(CultureInfo.InvariantCulture),
                    "--gateway-port", gateway.ToString(CultureInfo.InvariantCulture), "--time-scale", timeScale.ToString(CultureInfo.InvariantCulture),
                    "--match-seconds", matchSeconds.ToString(CultureInfo.InvariantCulture), "--tick-ms", "50", "--log-level", "Warning", "--seed", (7 + n).ToString(CultureInfo.InvariantCulture),
                };
                if (n > 0) args.AddRange(["--primary", "127.0.0.1:" + firstSilo.ToString(CultureInfo.InvariantCulture)]);
                servers.Add((StartServer(args), port));
                // Nodes come up one at a time: the second is launched only after the first accepts
                // connections, as it has to join it.
                await WaitListening(port);
            }
            // Taken once the servers are up, so the CPU time spent on starting them is subtracted
            // from the result.
            var baseline = servers.Select(s => Snapshot(s.Process)).ToList();
            var stats = new Stats();
            var sw = Stopwatch.StartNew();
            var tasks = new List<Task>();
            for (int i = 0; i < playerCount; i++)
            {
                // Integer division keeps four consecutive players on one node: with two nodes,
                // players 0 to 3 go to the first, 4 to 7 to the second and 8 to 11 to the first
                // again.
                var player = new SimPlayer(i, servers[i / 4 % nodeCount].Port, stats, catalogue);
                tasks.Add(player.RunAsync());
                if (i % 4 == 3) await Task.Yield();
            }
            // Allows the scaled match length plus 120 s: 180 / 20 + 120 = 129 s by default. Past
            // that a TimeoutException leaves through the finally block, which stops the servers,
            // and no result is returned.
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(matchSeconds / timeScale + 120));
            double wall = sw.Elapsed.TotalSeconds;
            var after = servers.Select(s => Snapshot(s.Process)).ToList();
            double cpu = after.Zip(baseline).Sum(p => (p.First.Cpu - p.Second.Cpu).TotalSeconds);
            // Sets the peaks against the working sets before the players came. The peaks of two
            // nodes are added even if reached at different moments.
            double peakMb = after.Sum(p => p.PeakMb) - baseline.Sum(p => p.WorkingMb);
            // Each of the four players of a match reports its own finish, so 2000 messages make
            // 500 matches; the division drops an incomplete group.
            int matches = stats.Finished / 4;
            var lat = stats.Latencies();
            return string.Create(CultureInfo.InvariantCulture,
                $"nodes {nodeCount}: {playerCount} players, {matches} matches finished ({stats.Finished} finish messages), " +
                $"{stats.Errors} errors, {stats.MissingEchoes} echoes missing of {stats.ExpectedEchoes}; " +
                $"echo latency p50 {lat.P50:0.00} ms, p99 {lat.P99:0.00} ms ({lat.Count} samples); " +
                $"{matches / wall:0.0} matches/s over {wall:0.0} s ({matchSeconds} s matches at x{timeScale}); " +
                $"server CPU {cpu:0.0} s = {cpu / Math.Max(1, matches) * 1000:0.0} ms per match; " +
                $"server memory growth {peakMb:0} MB = {peakMb * 1024 / Math.Max(1, matches):0} KB per concurrent match");
        }
        finally
        {
            foreach (var (process, _) in servers)
            {
                try
                {
                    process.Kill(true);
                    process.WaitForExit(10_000);
                }
                catch (InvalidOperationException)
                {
                }
                process.Dispose();
            }
        }
    }

    private static (TimeSpan Cpu, double WorkingMb, double PeakMb) Snapshot(Process p)
    {
        // Process caches its figures; without Refresh the second snapshot could repeat the values
        // of the first.
        p.Refresh();
        return (p.TotalProcessorTime, p.WorkingSet64 / 1048576.0, p.PeakWorkingSet64 / 1048576.0);
    }

    /// <summary>
    /// Both output streams are redirected and must be drained, because a child blocks once its pipe
    /// is full. Standard output is discarded; standard error is passed on with a prefix.
    /// </summary>
    private static Process StartServer(List<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlowick.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Console.Error.WriteLine("[server] " + e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Polls by connecting, up to 300 times with 100 ms after each refusal, so a server that keeps
    /// refusing fails the run after roughly 30 s.
    /// </summary>
    private static async Task WaitListening(int port)
    {
        for (int i = 0; i < 300; i++)
        {
            using var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await s.ConnectAsync("127.0.0.1", port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("The server did not start listening.");
    }

    /// <summary>
    /// Binds to port 0, for which the system picks a free port, and stops the listener before
    /// returning so that the server can bind that number itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>
/// Collects the results of one run. The players' tasks run concurrently, so counters change through
/// Interlocked and the latency list is touched only under its lock.
/// </summary>
internal sealed class Stats
{
    private readonly List<double> _latencies = new();
    private int _finished, _errors;
    public long ExpectedEchoes, ReceivedEchoes;
    public int Finished => Volatile.Read(ref _finished);
    public int Errors => Volatile.Read(ref _errors);
    public long MissingEchoes => Interlocked.Read(ref ExpectedEchoes) - Interlocked.Read(ref ReceivedEchoes);
    public void Finish() => Interlocked.Increment(ref _finished);
    public void Error(Exception e)
    {
        if (Interlocked.Increment(ref _errors) <= 5) Console.Error.WriteLine("player error: " + e.Message);
    }

    public void Latency(double ms)
    {
        lock (_latencies) _latencies.Add(ms);
    }

    public (double P50, double P99, int Count) Latencies()
    {
        lock (_latencies)
        {
            if (_latencies.Count == 0) return (0, 0, 0);
            var sorted = _latencies.Order().ToArray();
            // Indexes into the sorted samples without interpolating: 150 samples give positions 75
            // and 148. Rounding down keeps the second index below the length.
            return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted.Length);
        }
    }

    /// <summary>Send times of the last bobber move of each user, for the other players' echoes.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<int, Move> MoveSentAt = new();
}

/// <summary>One bobber move waiting for its echo at the three other players.</summary>
internal sealed class Move
{
    public Move(long sentAt, bool isUp)
    {
        SentAt = sentAt;
        IsUp = isUp;
    }

    public long SentAt { get; }
    public bool IsUp { get; }
    /// <summary>
    /// Counts down as echoes arrive; at zero the player may send another move. It is a field
    /// because Interlocked needs a reference to it.
    /// </summary>
    public int Remaining = 3;
}

/// <summary>One simulated player: logs in, plays as the game does, and moves its bobber now and then.</summary>
internal sealed class SimPlayer
{
    private readonly int _index, _port;
    private readonly Stats _stats;
    private readonly MatchCatalogue _catalogue;
    /// <summary>
    /// The read loop and the move loop both send on the one socket; this lets one frame go out at a
    /// time.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Socket? _socket;
    private int _userId, _roomId, _fish, _timeLeft = int.MaxValue;
    /// <summary>
    /// _up is the bobber position last sent; _fishOn holds from a catch until the next timer event
    /// and keeps MoveLoop quiet meanwhile.
    /// </summary>
    private bool _running, _up, _fishOn;

    public SimPlayer(int index, int port, Stats stats, MatchCatalogue catalogue)
    {
        _index = index;
        _port = port;
        _stats = stats;
        _catalogue = catalogue;
    }

    public async Task RunAsync()
    {
        try
        {
            _socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await _socket.ConnectAsync("127.0.0.1", _port);
            await Send(Messages.Hello());
            await Send(Messages.Login("Marlowick", "sim" + _index.ToString(CultureInfo.InvariantCulture)));
            var mover = MoveLoop();
            await ReadLoop();
            _running = false;
            // Awaited so that an exception from a move reaches the catch below; the loop may first
            // sleep out its current delay.
            await mover;
        }
        catch (Exception e) when (e is SocketException or IOException or ProtocolException or KvException or ObjectDisposedException)
        {
            _stats.Error(e);
        }
        finally
        {
            _socket?.Dispose();
        }
    }

    private async Task MoveLoop()
    {
        // Seeded by the index, so a player draws the same pauses in each run: 700 to 1299 ms of
        // real time, not scaled.
        var random = new Random(_index);
        while (!_finished)
        {
            await Task.Delay(700 + random.Next(600));
            // No moves in the last 60 s of match time: a move still in flight at the finish gets no echo, as it should not.
            if (!_running || _fishOn || _timeLeft <= 60 || _finished) continue;
            if (_stats.MoveSentAt.TryGetValue(_userId, out var previous) && previous.Remaining > 0)
                continue; // one move in flight at a time, so every echo is matched to its own move
            _up = !_up;
            // Recorded before sending, so that an echo cannot arrive ahead of its entry.
            _stats.MoveSentAt[_userId] = new Move(Stopwatch.GetTimestamp(), _up);
            Interlocked.Add(ref _stats.ExpectedEchoes, 3);
            await Request(RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, _up));
        }
    }

    private bool _finished;

    /// <summary>
    /// Keeps unread bytes at the front of the buffer: receives after them, handles the whole
    /// frames, then moves the rest down. With 100 bytes holding frames of 40 and 50, used is 90 and
    /// the last 10 move to the start.
    /// </summary>
    private async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        int filled = 0;
        while (!_finished)
        {
            int n = await _socket!.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
            if (n == 0) throw new IOException("Server closed the connection.");
            filled += n;
            var seq = new ReadOnlySequence<byte>(buffer, 0, filled);
            while (FrameCodec.TryRead(ref seq, out var frame)) await Handle(frame!);
            int used = filled - (int)seq.Length;
            Buffer.BlockCopy(buffer, used, buffer, 0, filled - used);
            filled -= used;
            // A full buffer holds an incomplete frame and has to grow; receiving into an empty
            // slice would return 0 and look like a closed connection. TryRead refuses lengths over
            // the payload cap, which bounds the growth.
            if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        }
    }

    /// <summary>
    /// Finishes with one frame before the next is decoded, so replies follow the order of arrival.
    /// The room id from RoomJoin goes into the later requests.
    /// </summary>
    private async Task Handle(Frame frame)
    {
        var body = frame.Body;
        switch (frame.Kind)
        {
            case FrameKind.LoginOk:
                _userId = body.GetInt(Keys.UserId);
                return;
            case FrameKind.RoomJoin:
                _roomId = body.GetInt(Keys.RoomId);
                await Request(RequestCommands.UserUpdateInfo, new KvObject().PutByteArray(Keys.Avatar, []).PutUtfString(Keys.UserName, "Sim"));
                await Request(RequestCommands.GetUsersInRoom, new KvObject());
                return;
            case FrameKind.ExtensionResponse:
                break;
            default:
                return;
        }
        string cmd = body.GetUtfString(Keys.Cmd);
        var p = body.TryGetKvObject(Keys.Params, out var o) ? o : new KvObject();
        switch (cmd)
        {
            case ResponseCommands.SetFishId:
                _fish = p.GetInt(Keys.FishID);
                break;
            case ResponseCommands.StartGame:
                _running = true;
                // Needs the fish id from an earlier SetFishId, and one the catalogue knows; picks
                // the lowest bait id listed for it.
                await Request(RequestCommands.UserBaitUpdate, new KvObject().PutInt(Keys.BaitID, _catalogue.ById(_fish)!.BaitIds.Min()));
                break;
            case ResponseCommands.TimerEvent:
                _timeLeft = p.GetInt(Keys.TimeSec);
                if (_fishOn)
                {
                    _fishOn = false;
                    _up = false;
                    await Request(RequestCommands.UsNibbleFinish, new KvObject());
                    await Request(RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, false));
                }
                break;
            // Reacts only to this player's own nibble while its bobber is down. _fishOn is set
            // before the sends, so MoveLoop stays out while they are awaited.
            case ResponseCommands.Nibble when p.GetInt(Keys.UserID) == _userId && !_up && !_fishOn && p.GetInt(Keys.IndValue) >= 9:
                _fishOn = _up = true;
                await Request(RequestCommands.UsNibbleCatch, new KvObject().PutFloat(Keys.Weight, 0).PutFloat(Keys.ParamPercent, p.GetFloat(Keys.PWeight)));
                await Request(RequestCommands.UserBobberPosUpd, new KvObject().PutBool(Keys.IsUp, true));
                break;
            case ResponseCommands.UserBobber:
                int mover = p.GetInt(Keys.UserID);
                // The direction must match, so an update to the opposite position is not taken for
                // the echo. Conditions run left to right, so Remaining drops only for a matching
                // update: three echoes take it from 3 to 0, and a fourth makes it -1 and is not
                // counted.
                if (mover != _userId && _stats.MoveSentAt.TryGetValue(mover, out var move) && move.IsUp == p.GetBool(Keys.IsUp) &&
                    Interlocked.Decrement(ref move.Remaining) >= 0)
                {
                    Interlocked.Increment(ref _stats.ReceivedEchoes);
                    _stats.Latency(Stopwatch.GetElapsedTime(move.SentAt).TotalMilliseconds);
                }
                break;
            case ResponseCommands.FinishGame:
                _finished = true;
                _running = false;
                _stats.Finish();
                break;
        }
    }

    private Task Request(string cmd, KvObject p) => Send(Messages.ExtensionRequest(cmd, p, _roomId));

    /// <summary>
    /// Encodes outside the lock and holds it only for the send; the finally releases it after a
    /// failed send too, or the other loop would wait forever.
    /// </summary>
    private async Task Send(Frame frame)
    {
        var bytes = FrameCodec.Encode(frame);
        await _sendLock.WaitAsync();
        try
        {
            await _socket!.SendAsync(bytes, SocketFlags.None);
        }
        finally
        {
            _sendLock.Release();
        }
    }
}
