using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;

namespace Marlowick.Game.Tests.Network;

/// <summary>
/// A game server in the test process that plays a fixed script over loopback: it accepts one connection at a
/// time and reads and writes frames; every read gives up after a few seconds, so a broken test ends by itself.
/// </summary>
internal sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _socket;
    private byte[] _buffer = new byte[1024];
    private int _filled;

    public ScriptedPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public void Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("Nobody connected.");
        _socket = accept.Result;
        _socket.ReceiveTimeout = 10000;
        _filled = 0;
    }

    public Frame Read()
    {
        while (true)
        {
            var seq = new ReadOnlySequence<byte>(_buffer, 0, _filled);
            if (FrameCodec.TryRead(ref seq, out var frame))
            {
                int used = _filled - (int)seq.Length;
                Buffer.BlockCopy(_buffer, used, _buffer, 0, _filled - used);
                _filled -= used;
                return frame!;
            }
            if (_filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
            int n = _socket!.Receive(_buffer, _filled, _buffer.Length - _filled, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("The client closed the connection.");
            _filled += n;
        }
    }

    /// <summary>True when the client closed its end (reads return end of stream).</summary>
    public bool ClientClosed()
    {
        try
        {
            while (true) Read();
        }
        catch (EndOfStreamException)
        {
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public Frame ReadRequest(string cmd)
    {
        var f = Read();
        Assert.Equal(FrameKind.ExtensionRequest, f.Kind);
        Assert.Equal(cmd, f.Body.GetUtfString(Keys.Cmd));
        return f;
    }

    public void Send(Frame frame) => _socket!.Send(FrameCodec.Encode(frame));

    public void Respond(string cmd, KvObject? parameters) => Send(Messages.ExtensionResponse(cmd, parameters));

    /// <summary>The server side of a plain login: hello both ways, login accepted as <paramref name="userId"/>, placed in room 7.</summary>
    public Frame Welcome(int userId)
    {
        Accept();
        Assert.Equal(FrameKind.Hello, Read().Kind);
        var login = Read();
        Assert.Equal(FrameKind.Login, login.Kind);
        Send(Messages.Hello());
        Send(Messages.LoginOk(userId, login.Body.GetUtfString(Keys.UserName)));
        Send(Messages.RoomJoin(7, "Room 7"));
        return login;
    }

    public void CloseClient()
    {
        _socket?.Shutdown(SocketShutdown.Both);
        _socket?.Dispose();
        _socket = null;
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
    }
}
