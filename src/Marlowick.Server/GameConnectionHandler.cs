/*
 * Runs each player's TCP connection from accept to close and keeps the counts of sessions and of
 * dropped requests. OnConnectedAsync makes one Session, whose read loop takes frames off the pipe
 * and handles them one at a time, while a separate write loop sends what has been queued. Replies
 * and room pushes meet in one output queue, so only the write loop touches the transport's output.
 * A session must log in and be placed in a room before its requests are forwarded; on the way out
 * it leaves the room, lets the queue drain and then aborts the connection.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Threading.Channels;
using Marlowick.Championship.Protocol;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Marlowick.Server;

/// <summary>Counters the benchmark and the tests read: sessions open now and in all, and how sessions ended.</summary>
public sealed class ServerStats
{
    /// <summary>
    /// Sessions run at the same time, so these change only through Interlocked. _open goes up and
    /// down while the others only grow; each is read by itself, so two properties read in a row may
    /// not match.
    /// </summary>
    private long _open, _opened, _malformed, _dropped;
    public long OpenSessions => Interlocked.Read(ref _open);
    public long SessionsOpened => Interlocked.Read(ref _opened);
    public long MalformedClosed => Interlocked.Read(ref _malformed);
    public long RequestsDropped => Interlocked.Read(ref _dropped);
    internal void Dropped() => Interlocked.Increment(ref _dropped);
    internal void Opened() { Interlocked.Increment(ref _open); Interlocked.Increment(ref _opened); }
    internal void Closed() => Interlocked.Decrement(ref _open);
    internal void Malformed() => Interlocked.Increment(ref _malformed);
}

/// <summary>
/// One TCP session of the key-value protocol, accepted by Kestrel. Decodes and checks frames, logs the user in,
/// has it placed, forwards its requests to its room grain, and writes what the room pushes back. Any malformed
/// frame closes the session.
/// </summary>
public sealed class GameConnectionHandler : ConnectionHandler
{
    private readonly IGrainFactory _grains;
    private readonly ServerSettings _settings;
    private readonly ServerStats _stats;
    private readonly ILogger<GameConnectionHandler> _log;

    public GameConnectionHandler(IGrainFactory grains, ServerSettings settings, ServerStats stats, ILogger<GameConnectionHandler> log)
    {
        _grains = grains;
        _settings = settings;
        _stats = stats;
        _log = log;
    }

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        // The connection lives as long as the returned task, so Closed in the finally pairs with
        // this call however the session ends.
        _stats.Opened();
        var session = new Session(this, connection);
        try
        {
            await session.RunAsync();
        }
        finally
        {
            _stats.Closed();
        }
    }

    /// <summary>
    /// The read loop and the room's calls to Receive can run at the same time. _gate guards what
    /// they share: _waiting, _nextSequence, _placed and _beforeRoomJoin. The login and rate fields
    /// belong to the read loop and need no lock.
    /// </summary>
    private sealed class Session : IPlayerObserver
    {
        private readonly GameConnectionHandler _owner;
        private readonly ConnectionContext _connection;
        /// <summary>
        /// Being unbounded, the queue takes every TryWrite at once until it is completed; after
        /// that, late frames are discarded without an error.
        /// </summary>
        private readonly Channel<byte[]> _output = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly List<byte[]> _beforeRoomJoin = new();
        private readonly object _gate = new();
        private readonly SortedDictionary<long, byte[]> _waiting = new();
        /// <summary>
        /// The first push expected has number 1. A missing number holds back all later ones until
        /// it arrives.
        /// </summary>
        private long _nextSequence = 1;
        private bool _placed;
        private int _userId;
        private int _roomId;
        private IRoomGrain? _room;
        private IPlayerObserver? _reference;
        private double _tokens;
        private long _lastRefill;
        private int _dropped;

        public Session(GameConnectionHandler owner, ConnectionContext connection)
        {
            _owner = owner;
            _connection = connection;
            _tokens = owner._settings.MaxRequestsPerSecond;
            _lastRefill = TimeProvider.System.GetTimestamp();
        }

        private ILogger Log => _owner._log;
        private ServerSettings Settings => _owner._settings;

        /// <summary>
        /// What the room pushes. One-way calls may overtake each other, so pushes are put back in the room's order
        /// before they are written: a player never reads about a user before that user's record.
        /// </summary>
        public Task Receive(long sequence, byte[] frames)
        {
            lock (_gate)
            {
                _waiting[sequence] = frames;
                // Writes out the unbroken run that starts at _nextSequence. If push 2 comes first
                // it waits; when push 1 comes, the loop releases 1 and then 2, and expects 3 next.
                while (_waiting.Remove(_nextSequence, out var next))
                {
                    _nextSequence++;
                    // Pushes can arrive while Join is still being awaited. They are held so that
                    // the client reads the room-join frame first.
                    if (_placed) _output.Writer.TryWrite(next);
                    else _beforeRoomJoin.Add(next);
                }
            }
            return Task.CompletedTask;
        }

        public async Task RunAsync()
        {
            // Started before the first read, so that replies go out while the read loop is still
            // running.
            var writer = WriteLoop();
            string reason = "closed by the client";
            try
            {
                reason = await ReadLoop();
            }
            catch (ProtocolException e)
            {
                // Well-formed frames that break the protocol count here too, such as a ping sent
                // first or a kind that clients do not send.
                _owner._stats.Malformed();
                reason = "malformed frame: " + e.Message;
            }
            catch (KvException e)
            {
                _owner._stats.Malformed();
                reason = "malformed frame: " + e.Message;
            }
            catch (OperationCanceledException)
            {
                // The deadline of a read ran out, either the login time or the idle time.
                reason = "idle";
            }
            catch (Exception e) when (e is ConnectionResetException or IOException or ConnectionAbortedException)
            {
                reason = "connection lost";
            }
            catch (Exception e) when (e is TimeoutException or OrleansException)
            {
                // A grain call that failed (a node going away): this session ends, the others go on.
                reason = "server error: " + e.Message;
            }
            finally
            {
                // Completing the queue lets the write loop finish after the last queued frame;
                // without it, the wait for the writer below might never end.
                _output.Writer.TryComplete();
                // _room is set only after a successful Join, so a session that was never placed
                // has nothing to leave.
                if (_room != null)
                {
                    try
                    {
                        await _room.Leave(_userId);
                    }
                    catch (Exception e)
                    {
                        Log.LogWarning("Leave of user {User} from room {Room} failed: {Reason}", _userId, _roomId, e.Message);
                    }
                }
                if (_reference != null) _owner._grains.DeleteObjectReference<IPlayerObserver>(_reference);
            }
            Log.LogInformation("Session {Session} (user {User}) ended: {Reason}", _connection.ConnectionId, _userId, reason);
            try
            {
                // Waiting here gives the last replies a chance to go out before Abort cuts the
                // connection.
                await writer;
            }
            catch (Exception)
            {
                // The peer is gone; nothing more to write.
            }
            _connection.Abort();
        }

        private async Task<string> ReadLoop()
        {
            var input = _connection.Transport.Input;
            bool first = true;
            // Every read has its own deadline, made anew after each batch of frames, so time spent
            // handling frames does not count against the client.
            var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(Settings.LoginSeconds));
            while (true)
            {
                ReadResult result;
                try
                {
                    result = await input.ReadAsync(deadline.Token);
                }
                finally
                {
                    deadline.Dispose();
                }
                var buffer = result.Buffer;
                try
                {
                    // One read may hold several frames or only part of one. With one and a half
                    // frames, the first is handled and the half stays in the buffer.
                    while (FrameCodec.TryRead(ref buffer, out var frame))
                    {
                        if (first && frame!.Kind is not (FrameKind.Hello or FrameKind.Login))
                            throw new ProtocolException("The first frame is neither hello nor login.");
                        first = false;
                        // Null means carry on; a text ends the session with that reason, and
                        // frames behind it are not handled.
                        if (await Handle(frame!) is { } end) return end;
                    }
                }
                finally
                {
                    // Consumed up to the last whole frame, but examined to the end, so the next
                    // read waits for new bytes instead of returning the same partial frame at
                    // once.
                    input.AdvanceTo(buffer.Start, buffer.End);
                }
                if (result.IsCompleted) return "closed by the client";
                // User id 0 means not logged in yet, so a client that has only said hello stays on
                // the login time.
                deadline = new CancellationTokenSource(TimeSpan.FromSeconds(_userId == 0 ? Settings.LoginSeconds : Settings.IdleSeconds));
            }
        }

        private async Task<string?> Handle(Frame frame)
        {
            var body = frame.Body;
            switch (frame.Kind)
            {
                case FrameKind.Hello:
                    if (body.GetUtfString(Keys.Protocol) != ProtocolInfo.Name) throw new ProtocolException("Unknown protocol.");
                    Write(Messages.Hello());
                    return null;
                case FrameKind.Login:
                    await Login(body.GetUtfString(Keys.Zone), body.GetUtfString(Keys.UserName));
                    return null;
                case FrameKind.ExtensionRequest:
                    await Request(body);
                    // _dropped is never reset, so the limit covers the whole session: with a limit
                    // of 100, the 101st dropped request ends it.
                    return _dropped > Settings.DisconnectAfterDroppedRequests ? "too many requests" : null;
                case FrameKind.Ping:
                    Write(Messages.Pong());
                    return null;
                case FrameKind.Pong:
                    return null;
                case FrameKind.Logout:
                    return "logged out";
                default:
                    throw new ProtocolException($"A client does not send {frame.Kind}.");
            }
        }

        private async Task Login(string zone, string userName)
        {
            // A refused zone or name leaves _userId at 0, so the client may try again on the same
            // connection.
            if (_userId != 0)
            {
                Log.LogInformation("Session {Session}: second login ignored", _connection.ConnectionId);
                return;
            }
            if (!string.Equals(zone, Settings.Zone, StringComparison.Ordinal))
            {
                Write(Messages.LoginError(1, "unknown zone"));
                return;
            }
            if (userName.Length is < 1 or > 64 || userName.Any(char.IsControl))
            {
                Write(Messages.LoginError(2, "bad user name"));
                return;
            }
            var matchmaker = _owner._grains.GetGrain<IMatchmakerGrain>(0);
            _userId = await matchmaker.NextUserId();
            // The login name is a label for the log only; nothing is keyed on it.
            Log.LogInformation("Session {Session}: login \"{Name}\" as user {User}", _connection.ConnectionId,
                DisplayData.CleanName(userName), _userId);
            Write(Messages.LoginOk(_userId, userName));
            // Gives the room something it can call back on. It must exist before Join, and
            // RunAsync deletes it when the session ends.
            _reference = _owner._grains.CreateObjectReference<IPlayerObserver>(this);
            // A room can still refuse the player after the matchmaker chose it. Each refusal is
            // reported before asking again, and after eight the client gets error 3.
            for (int attempt = 0; attempt < 8; attempt++)
            {
                var placement = await matchmaker.Place();
                var room = _owner._grains.GetGrain<IRoomGrain>(placement.RoomId);
                if (await room.Join(_userId, _reference))
                {
                    _room = room;
                    _roomId = placement.RoomId;
                    Write(Messages.RoomJoin(_roomId, "Room " + _roomId));
                    // The room-join frame is already queued. Setting _placed and emptying the
                    // backlog under one lock keeps a push arriving now from getting ahead of older
                    // ones.
                    lock (_gate)
                    {
                        _placed = true;
                        foreach (var f in _beforeRoomJoin) _output.Writer.TryWrite(f);
                        _beforeRoomJoin.Clear();
                    }
                    return;
                }
                await matchmaker.RoomRefused(placement.RoomId);
            }
            Write(Messages.LoginError(3, "no room"));
        }

        private async Task Request(KvObject body)
        {
            string cmd = body.GetUtfString(Keys.Cmd);
            int roomId = body.GetInt(Keys.RoomId);
            var parameters = body.TryGetKvObject(Keys.Params, out var p) ? p : new KvObject();
            // Dropped before the rate check, so such requests use no token and do not count
            // towards the disconnect limit.
            if (_room == null)
            {
                Log.LogInformation("Session {Session}: request \"{Cmd}\" before room placement dropped", _connection.ConnectionId, Clip(cmd));
                return;
            }
            if (!TakeToken())
            {
                _dropped++;
                _owner._stats.Dropped();
                return;
            }
            // The call goes to the session's own room with the session's own user id, whatever
            // room id the body names. Awaiting it keeps a client's requests in order.
            await _room.Request(_userId, roomId, cmd, FrameCodec.EncodeObject(parameters));
        }

        /// <summary>
        /// Takes one token per request and refills by elapsed time. At a rate of 10, a session
        /// starts with 10 tokens, gains 5 in half a second and never holds more than 20. With 0.4
        /// left, a request 0.05 s later finds 0.9 and is refused, but the fraction is kept.
        /// </summary>
        private bool TakeToken()
        {
            // Uses the system clock, not the room clock, so accelerated matches do not raise the
            // limit.
            long now = TimeProvider.System.GetTimestamp();
            double rate = Settings.MaxRequestsPerSecond;
            // Two seconds' worth of burst: a session whose reads were held up by load must not lose its backlog.
            _tokens = Math.Min(2 * rate, _tokens + TimeProvider.System.GetElapsedTime(_lastRefill, now).TotalSeconds * rate);
            _lastRefill = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }

        private void Write(Frame frame) => _output.Writer.TryWrite(FrameCodec.Encode(frame));

        private async Task WriteLoop()
        {
            var output = _connection.Transport.Output;
            await foreach (var bytes in _output.Reader.ReadAllAsync())
            {
                output.Write(bytes);
                while (_output.Reader.TryRead(out var more)) output.Write(more);
                // One flush covers everything queued so far, which saves a flush per frame when a
                // room pushes many at once.
                var flush = await output.FlushAsync();
                if (flush.IsCompleted || flush.IsCanceled) break;
            }
        }

        /// <summary>
        /// Keeps client text short in the log: 40 characters become the first 32 and three dots.
        /// </summary>
        private static string Clip(string s) => s.Length <= 32 ? s : s[..32] + "...";
    }
}
