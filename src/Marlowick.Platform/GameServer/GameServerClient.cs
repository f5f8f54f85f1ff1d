/*
 * Runs one TCP session at a time with the game server and turns its frames into events for
 * listeners. Connect opens the socket on a pool task, then starts a reader thread that decodes
 * frames and queues events; the owner's thread calls ProcessEvents to raise them. Send works only
 * while connected, so a login has to follow a successful connection event. State, socket and
 * generation change under _gate. Each Disconnect raises the generation, by which work and events
 * left over from an earlier session are recognised and dropped.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;

namespace Marlowick.Platform.GameServer;

/// <summary>
/// The multiplayer game-server client: one TCP connection speaking the key-value frame protocol. A background
/// reader decodes frames into a queue; nothing is raised until <see cref="ProcessEvents"/> runs on the caller's
/// thread. <see cref="Disconnect"/> works in every state, a connect still in progress included, and drops
/// whatever is still queued.
/// </summary>
public sealed class GameServerClient : IDisposable
{
    /// <summary>
    /// Connected means that the TCP connection stands; a login is not part of the state and shows
    /// only in MySelf.
    /// </summary>
    private enum State
    {
        /// <summary>
        /// Holds before the first Connect, and again after Disconnect, a failed connect or a lost
        /// connection.
        /// </summary>
        Idle,
        Connecting,
        Connected,
    }

    /// <summary>
    /// Used without _gate, so registering listeners and calling ProcessEvents belong on the same
    /// thread.
    /// </summary>
    private readonly Dictionary<string, List<Action<GameServerEvent>>> _listeners = new(StringComparer.Ordinal);
    /// <summary>
    /// Each event carries the generation of its connection, because a reader can still add one
    /// after Disconnect has cleared the queue.
    /// </summary>
    private readonly ConcurrentQueue<(int Generation, GameServerEvent Event)> _queue = new();
    private readonly object _gate = new();
    /// <summary>
    /// Workers capture this number and compare it later: a reader started at 3 is outdated once
    /// Disconnect has made it 4.
    /// </summary>
    private int _generation;
    /// <summary>
    /// Lets ProcessEvents tell after each callback whether to stop. It is separate from the
    /// generation because removing the listeners leaves the connection open.
    /// </summary>
    private int _dispatchEpoch;
    private State _state;
    private Socket? _socket;
    private CancellationTokenSource? _connectCancel;
    private bool _debug;
    /// <summary>
    /// A failed send and the reader can both report the same break; this lets only the first one
    /// through until Connect resets it.
    /// </summary>
    private bool _lostRaised;
    private readonly SemaphoreSlim _arrived = new(0);

    public bool IsConnected
    {
        get
        {
            lock (_gate) return _state == State.Connected;
        }
    }

    public bool IsConnecting
    {
        get
        {
            lock (_gate) return _state == State.Connecting;
        }
    }

    /// <summary>The own user once the server accepted the login (set when the login event is dispatched).</summary>
    public GameServerUser? MySelf { get; private set; }

    /// <summary>
    /// Set during dispatch, just before the roomJoin listeners run. Disconnect clears it; a lost
    /// connection leaves it in place.
    /// </summary>
    public GameServerRoom? LastJoinedRoom { get; private set; }

    public void AddEventListener(string type, Action<GameServerEvent> listener)
    {
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new List<Action<GameServerEvent>>();
        list.Add(listener);
    }

    /// <summary>Removes every listener; the rest of the queue, the batch being dispatched included, is dropped.</summary>
    public void RemoveAllEventListeners()
    {
        _listeners.Clear();
        _dispatchEpoch++;
        _queue.Clear();
    }

    /// <summary>
    /// Returns without waiting for the server; the outcome arrives as a connection event with
    /// success true or false. The zone in the config is only logged here, as the login request
    /// brings its own.
    /// </summary>
    public void Connect(ConnectionConfig config)
    {
        Disconnect();
        int generation;
        CancellationTokenSource cancel;
        lock (_gate)
        {
            generation = _generation;
            _state = State.Connecting;
            _debug = config.Debug;
            _lostRaised = false;
            // The source cancels itself after ConnectTimeout, and Disconnect can cancel it sooner.
            _connectCancel = cancel = new CancellationTokenSource(config.ConnectTimeout);
            _socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }
        var socket = _socket;
        DebugLine($"connecting to {config.Host}:{config.Port}, zone {config.Zone}");
        _ = Task.Run(async () =>
        {
            try
            {
                await socket.ConnectAsync(config.Host, config.Port, cancel.Token).ConfigureAwait(false);
                lock (_gate)
                {
                    // Disconnect may have run while the connect was finishing. Without this check
                    // under the lock, an abandoned attempt would set the state to Connected.
                    if (generation != _generation)
                    {
                        socket.Dispose();
                        return;
                    }
                    _state = State.Connected;
                }
                WriteFrame(socket, Messages.Hello());
                // Receive blocks, so the reader gets a thread of its own; as a background thread
                // it does not keep the process alive.
                var reader = new Thread(() => ReadLoop(socket, generation)) { IsBackground = true, Name = "game-server reader" };
                reader.Start();
                Enqueue(generation, GameServerEventType.Connection, ("success", true));
            }
            catch (Exception e)
            {
                lock (_gate)
                {
                    // Disconnect raises the generation before it cancels, so its own cancellation
                    // ends here silently, and one that gets further is the time-out.
                    if (generation != _generation) return;
                    _state = State.Idle;
                }
                socket.Dispose();
                string message = e is OperationCanceledException ? "Connection timed out." : e.Message;
                Enqueue(generation, GameServerEventType.Connection, ("success", false), ("errorMessage", message));
            }
        });
    }

    public void Send(LoginRequest request) =>
        SendFrame(Messages.Login(request.Zone, request.UserName), "login as " + request.UserName);

    /// <summary>
    /// A request without a room is sent with room id -1.
    /// </summary>
    public void Send(ExtensionRequest request) =>
        SendFrame(Messages.ExtensionRequest(request.Cmd, request.Params, request.Room?.Id ?? -1), "request " + request.Cmd);

    /// <summary>Raises the queued events on the calling thread, in arrival order.</summary>
    public void ProcessEvents()
    {
        int epoch = _dispatchEpoch;
        while (_queue.TryDequeue(out var item))
        {
            if (item.Generation != Volatile.Read(ref _generation)) continue;
            var e = item.Event;
            // Set before the listeners run, so that a login listener can already read MySelf.
            if (e.Type == GameServerEventType.Login) MySelf = e["user"] as GameServerUser;
            if (e.Type == GameServerEventType.RoomJoin) LastJoinedRoom = e["room"] as GameServerRoom;
            if (_listeners.TryGetValue(e.Type, out var list))
            {
                // The loop runs over a copy, so a listener may register another for the same type;
                // the new one first hears the next event.
                foreach (var listener in list.ToArray())
                {
                    listener(e);
                    // The callback dropped the listeners or the session, so the remaining
                    // listeners are skipped. Events of a connection it started wait for the next
                    // ProcessEvents call.
                    if (epoch != _dispatchEpoch) return;
                }
            }
        }
    }

    /// <summary>Closes the socket in every state (connecting included) and drops the queue. Safe to call twice.</summary>
    public void Disconnect()
    {
        Socket? socket;
        CancellationTokenSource? cancel;
        bool wasConnected;
        lock (_gate)
        {
            // Raising the generation before the socket closes makes the reader's coming error
            // count as outdated, so a deliberate close raises no connectionLost.
            _generation++;
            wasConnected = _state == State.Connected;
            _state = State.Idle;
            socket = _socket;
            cancel = _connectCancel;
            _socket = null;
            _connectCancel = null;
        }
        _dispatchEpoch++;
        _queue.Clear();
        MySelf = null;
        LastJoinedRoom = null;
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        if (socket == null) return;
        if (wasConnected)
        {
            try
            {
                WriteFrame(socket, Messages.Logout());
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Closing anyway.
            }
        }
        socket.Dispose();
        DebugLine("disconnected");
    }

    public void Dispose() => Disconnect();

    /// <summary>Blocks until something was queued since the last wait, or the timeout passes (for headless tools and tests).</summary>
    public bool WaitForEvents(TimeSpan timeout) => _arrived.Wait(timeout);

    /// <summary>
    /// Without a connection the frame is dropped and only a debug line tells of it. A socket error
    /// while writing becomes a connectionLost event instead of an exception at the caller.
    /// </summary>
    private void SendFrame(Frame frame, string what)
    {
        Socket? socket;
        int generation;
        lock (_gate)
        {
            socket = _state == State.Connected ? _socket : null;
            generation = _generation;
        }
        if (socket == null)
        {
            DebugLine("not connected, dropped: " + what);
            return;
        }
        DebugLine("send " + frame.Kind + ": " + what);
        try
        {
            WriteFrame(socket, frame);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            Lost(generation, e.Message);
        }
    }

    private static void WriteFrame(Socket socket, Frame frame)
    {
        var bytes = FrameCodec.Encode(frame);
        // The owner's sends and the reader's pong can coincide, and the lock keeps their bytes
        // from mixing. If Send takes 60 of 100 bytes, the loop sends the other 40 from offset 60.
        lock (socket)
        {
            int sent = 0;
            while (sent < bytes.Length) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }
    }

    private void ReadLoop(Socket socket, int generation)
    {
        var buffer = new byte[64 * 1024];
        int filled = 0;
        bool helloSeen = false;
        string reason = "Connection closed by the server.";
        try
        {
            while (true)
            {
                // A full buffer holds an incomplete frame, so it doubles, from 64 KB to 128 KB and
                // so on, up to one header plus the largest payload.
                if (filled == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, FrameCodec.HeaderSize + ProtocolLimits.Default.MaxPayload));
                int n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                // Receive returns zero once the server has closed its side, and the default reason
                // then stands.
                if (n == 0) break;
                filled += n;
                var seq = new ReadOnlySequence<byte>(buffer, 0, filled);
                while (FrameCodec.TryRead(ref seq, out var frame))
                {
                    // The first frame must be a Hello naming this protocol; it raises no event.
                    // The value's type is tested before it is read as a string.
                    if (!helloSeen)
                    {
                        if (frame!.Kind != FrameKind.Hello || frame.Body.TypeOf(Keys.Protocol) != KvType.Utf ||
                            frame.Body.GetUtfString(Keys.Protocol) != ProtocolInfo.Name)
                            throw new ProtocolException("The server does not speak " + ProtocolInfo.Name + ".");
                        helloSeen = true;
                        continue;
                    }
                    Handle(socket, generation, frame!);
                }
                // TryRead moves seq past each complete frame, leaving the unread tail. With 100
                // bytes filled and 30 left, 70 were consumed; the 30 move to the front and the
                // next Receive appends to them.
                int consumed = filled - (int)seq.Length;
                if (consumed > 0)
                {
                    Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                    filled -= consumed;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or ProtocolException or KvException)
        {
            reason = e.Message;
        }
        Lost(generation, reason);
    }

    /// <summary>
    /// Runs on the reader thread and only queues events, so no listener is called from here. Frame
    /// kinds without a case are ignored.
    /// </summary>
    private void Handle(Socket socket, int generation, Frame frame)
    {
        var body = frame.Body;
        switch (frame.Kind)
        {
            case FrameKind.LoginOk:
                var user = new GameServerUser(body.GetInt(Keys.UserId), body.GetUtfString(Keys.UserName));
                DebugLine($"logged in as user {user.Id}");
                Enqueue(generation, GameServerEventType.Login, ("user", user));
                break;
            case FrameKind.LoginError:
                Enqueue(generation, GameServerEventType.LoginError, ("errorMessage", body.GetUtfString(Keys.ErrorMessage)),
                    ("errorCode", body.GetInt(Keys.ErrorCode)));
                break;
            case FrameKind.RoomJoin:
                var room = new GameServerRoom(body.GetInt(Keys.RoomId), body.GetUtfString(Keys.RoomName));
                DebugLine($"placed in room {room.Id}");
                Enqueue(generation, GameServerEventType.RoomJoin, ("room", room));
                break;
            case FrameKind.ExtensionResponse:
                string cmd = body.GetUtfString(Keys.Cmd);
                body.TryGetKvObject(Keys.Params, out var parameters);
                DebugLine("response " + cmd);
                // The room comes from the reader's own copy, as LastJoinedRoom is set only later,
                // when the owner's thread dispatches the join.
                Enqueue(generation, GameServerEventType.ExtensionResponse, ("cmd", cmd), ("params", parameters),
                    ("room", LastRoomSeen));
                break;
            case FrameKind.Ping:
                // Answered straight from the reader, so the reply does not depend on how often
                // ProcessEvents runs.
                WriteFrame(socket, Messages.Pong());
                break;
            case FrameKind.Logout:
                // Ends ReadLoop, which passes this message on as the reason of the connectionLost
                // event.
                throw new IOException("The server closed the session.");
        }
        if (frame.Kind == FrameKind.RoomJoin) LastRoomSeen = new GameServerRoom(body.GetInt(Keys.RoomId), body.GetUtfString(Keys.RoomName));
    }

    // The reader's own copy of the room, for the room argument of responses.
    private GameServerRoom? LastRoomSeen { get; set; }

    /// <summary>An established connection that fails raises only "connectionLost", once.</summary>
    private void Lost(int generation, string reason)
    {
        lock (_gate)
        {
            // The generation is not raised here, unlike in Disconnect, so events queued before the
            // break are still delivered.
            if (generation != _generation || _lostRaised) return;
            _lostRaised = true;
            _state = State.Idle;
            try
            {
                // After a failed send this also ends the reader's blocking Receive; its own call
                // to Lost then finds _lostRaised set and returns.
                _socket?.Dispose();
            }
            catch (Exception)
            {
            }
        }
        DebugLine("connection lost: " + reason);
        Enqueue(generation, GameServerEventType.ConnectionLost, ("reason", reason));
    }

    /// <summary>
    /// Called from the pool task, the reader and a failing send alike. It does not check the
    /// generation; ProcessEvents does that when it takes the event out.
    /// </summary>
    private void Enqueue(int generation, string type, params (string Key, object? Value)[] arguments)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in arguments) dict[k] = v;
        _queue.Enqueue((generation, new GameServerEvent(type, dict)));
        _arrived.Release();
    }

    // Frame kinds and commands only: avatar bytes and other payloads never reach the log.
    private void DebugLine(string line)
    {
        if (_debug) Marlowick.Engine.Debug.Log("[game server] " + line);
    }
}
