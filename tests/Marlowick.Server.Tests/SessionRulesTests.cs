using System.Buffers;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;

namespace Marlowick.Server.Tests;

/// <summary>A bare socket speaking frames, for what our own client never sends.</summary>
internal sealed class RawSession : IDisposable
{
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10000 };
    private byte[] _buffer = new byte[4096];
    private int _filled;

    public RawSession(int port) => _socket.Connect("127.0.0.1", port);

    public void Send(Frame f) => _socket.Send(FrameCodec.Encode(f));

    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    /// <summary>The next frame, or null once the server closed the session.</summary>
    public Frame? Read()
    {
        while (true)
        {
            var seq = new ReadOnlySequence<byte>(_buffer, 0, _filled);
            if (FrameCodec.TryRead(ref seq, out var frame))
            {
                int used = _filled - (int)seq.Length;
                Buffer.BlockCopy(_buffer, used, _buffer, 0, _filled - used);
                _filled -= used;
                return frame;
            }
            if (_filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
            int n;
            try
            {
                n = _socket.Receive(_buffer, _filled, _buffer.Length - _filled, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return null;
            }
            if (n == 0) return null;
            _filled += n;
        }
    }

    public Frame ReadKind(FrameKind kind)
    {
        while (true)
        {
            var f = Read() ?? throw new EndOfStreamException("Closed before " + kind);
            if (f.Kind == kind) return f;
        }
    }

    /// <summary>Reads until the server closes; false if it keeps talking past the limit.</summary>
    public bool ClosedByServer(int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
            if (Read() == null) return true;
        return false;
    }

    public void Dispose() => _socket.Dispose();
}

public sealed class SessionRulesTests
{
    [Fact]
    public async Task TheSessionChecksItsFirstFrameTheZoneTheNameAndItsRequestRate()
    {
        var settings = TestServers.Fast(seed: 3);
        settings.MaxRequestsPerSecond = 5;
        settings.DisconnectAfterDroppedRequests = 40;
        await using var server = await ChampionshipServer.StartAsync(settings, Microsoft.Extensions.Logging.LogLevel.Warning);

        // A first frame that is neither hello nor login closes the session.
        using (var s = new RawSession(server.Port))
        {
            s.Send(Messages.ExtensionRequest(RequestCommands.GetUsersInRoom, new KvObject(), 1));
            Assert.True(s.ClosedByServer());
        }
        // Another zone, or a name with control characters, gets a login error and no user id.
        using (var s = new RawSession(server.Port))
        {
            s.Send(Messages.Hello());
            Assert.Equal(ProtocolInfo.Name, s.ReadKind(FrameKind.Hello).Body.GetUtfString(Keys.Protocol));
            s.Send(Messages.Login("Elsewhere", "abc"));
            Assert.Equal("unknown zone", s.ReadKind(FrameKind.LoginError).Body.GetUtfString(Keys.ErrorMessage));
            s.Send(Messages.Login("Marlowick", "a\u0001b"));
            Assert.Equal("bad user name", s.ReadKind(FrameKind.LoginError).Body.GetUtfString(Keys.ErrorMessage));
            // Requests before login are dropped without closing the session.
            s.Send(Messages.ExtensionRequest(RequestCommands.GetUsersInRoom, new KvObject(), 1));
            s.Send(Messages.Ping());
            Assert.Equal(FrameKind.Pong, s.Read()!.Kind);
        }
        // A flood of requests is cut down to the rate, and a sustained one ends the session.
        using (var s = new RawSession(server.Port))
        {
            s.Send(Messages.Hello());
            s.Send(Messages.Login("Marlowick", "flood"));
            var room = s.ReadKind(FrameKind.RoomJoin).Body.GetInt(Keys.RoomId);
            s.Send(Messages.ExtensionRequest(RequestCommands.UserUpdateInfo,
                new KvObject().PutByteArray(Keys.Avatar, []).PutUtfString(Keys.UserName, "flood"), room));
            Assert.Equal(ResponseCommands.UserJoin, s.ReadKind(FrameKind.ExtensionResponse).Body.GetUtfString(Keys.Cmd));
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    s.Send(Messages.ExtensionRequest(RequestCommands.GetUsersInRoom, new KvObject(), room));
                }
                catch (SocketException)
                {
                    break;
                }
            }
            Assert.True(s.ClosedByServer());
            // Ten requests fit the bucket (two seconds at five a second); the session ended after forty more were dropped.
            Assert.InRange(server.Stats.RequestsDropped, settings.DisconnectAfterDroppedRequests + 1, 200 - 5);
        }
        Assert.True(server.Stats.SessionsOpened >= 3);
    }

    [Fact]
    public async Task SilentSessionsAreClosed()
    {
        var settings = TestServers.Fast(seed: 4);
        settings.LoginSeconds = 1;
        settings.IdleSeconds = 1;
        await using var server = await ChampionshipServer.StartAsync(settings, Microsoft.Extensions.Logging.LogLevel.Warning);
        using var silent = new RawSession(server.Port);
        silent.Send(Messages.Hello());
        Assert.Equal(FrameKind.Hello, silent.Read()!.Kind);
        Assert.True(silent.ClosedByServer());
        Assert.Equal(1, server.Stats.SessionsOpened);
    }
}
