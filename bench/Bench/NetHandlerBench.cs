/*
 * Compares NetHandler2 with a plain TCP socket in three settings: sending many frames, receiving
 * many frames, and waiting for each answer before the next request. Setup opens both connections
 * to one in-process server and prepares the frames, so the raw benchmarks spend no time on
 * encoding. Send benchmarks finish when the server's frame count reaches a target. Handler
 * benchmarks for receiving and round trips call Update until the registered callbacks have raised
 * _received, which must be reset before each wait.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using GameServer;
using Platform;

namespace Bench;

/// <summary>
/// The connection handler driven from C# (a registered handler, <c>Update</c> in a loop) against the
/// local game server in this process, each beside a raw socket doing the same work from one thread.
/// Op/s is frames (or round trips) per second. Information lines are off.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerSecond))]
public class NetHandlerBench
{
    public const int Frames = 20_000;
    public const int RoundTrips = 200;
    private const uint Silent = 9; // the server answers nothing to it
    private const uint Echo = GameServer.GameServer.EchoAction;
    private const uint Pushed = 5;

    private sealed class PerSecond : ManualConfig
    {
        public PerSecond() => AddColumn(StatisticColumn.OperationsPerSecond);
    }

    private GameServer.GameServer _server = null!;
    private NetHandler2 _handler = null!;
    private GameConnection _handlerPeer = null!;
    private Socket _raw = null!;
    private GameConnection _rawPeer = null!;
    private readonly byte[] _payload = new byte[16];
    private byte[][] _sendFrames = [];
    private byte[] _pushStream = [];
    private byte[] _echoFrame = [];
    private readonly byte[] _rawBuffer = new byte[65536];
    /// <summary>
    /// Raised by the callbacks for both Echo and Pushed, so a benchmark must reset it before it
    /// causes any traffic it wants to count.
    /// </summary>
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        Log.InfoEnabled = false;
        Log.Console = null;
        Engine.Reset();
        _server = GameServer.GameServer.Start(new GameServerOptions { KeepJournal = false });

        // The handler fetches its script functions at the first connect result: none are defined.
        LuaMgr.Instance.Restart();
        LuaMgr.Instance.lua!.DoString("VLuaUtil = { GetMetatableLua = function() return { __index = function() return nil end } end }");
        _handler = new NetHandler2("bench");
        _handler.RegisterProc(Echo, _ => _received++);
        _handler.RegisterProc(Pushed, _ => _received++);
        // Null means no result yet; the callback sets true or false, and the loop pumps Update
        // until it does.
        bool? up = null;
        _handler.Connect("127.0.0.1", _server.Port, ok => up = ok);
        while (up == null) _handler.Update();
        if (up != true) throw new InvalidOperationException("no connection");
        // Peers are fetched by index, so the order matters: the handler connects first and is 0,
        // the raw socket connects after it and is 1. Swapping the two connects would push frames
        // to the wrong client.
        _handlerPeer = _server.WaitForConnection(0);

        // NoDelay turns off Nagle's algorithm, which could otherwise hold back small frames and
        // distort the timings.
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        _rawPeer = _server.WaitForConnection(1);

        new Random(1).NextBytes(_payload);
        _sendFrames = new byte[Frames][];
        // Frame numbers start at 1, so index 0 carries 1 and the last frame carries 20,000.
        for (int i = 0; i < Frames; i++) _sendFrames[i] = ProtoUtil.Make(new Protocol(Silent, _payload, (uint)i + 1))!;
        // All pushed frames are joined into one array, so a receive benchmark starts its whole
        // stream with a single SendRaw.
        var push = new List<byte>();
        for (int i = 0; i < Frames; i++) push.AddRange(Wire.WholeFrame(Wire.Envelope(Pushed, _payload), (uint)i + 1));
        _pushStream = push.ToArray();
        _echoFrame = ProtoUtil.Make(new Protocol(Echo, _payload, 1))!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both clients are closed before the server is stopped.
        _handler.OnDestroy();
        _raw.Dispose();
        _server.DisposeAsync().AsTask().Wait();
        LuaMgr.Instance.Close();
    }

    /// <summary>
    /// Spins until the server has read the target number of frames, since a finished Send only
    /// means the bytes reached the local socket buffer.
    /// </summary>
    private void WaitForServer(long target)
    {
        while (_server.FramesRead < target) Thread.SpinWait(20);
    }

    // ---- pipelined send

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("send")]
    public void SendRawSocket()
    {
        // FramesRead is a running total, so the target is taken before the first send. With 40,000
        // frames already read, the wait ends at 60,000.
        long target = _server.FramesRead + Frames;
        foreach (byte[] f in _sendFrames) _raw.Send(f);
        WaitForServer(target);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("send")]
    public void SendQueueSend()
    {
        long target = _server.FramesRead + Frames;
        for (int i = 0; i < Frames; i++) _handler.QueueSend(Silent, _payload);
        while (_server.FramesRead < target) _handler.Update();
        _handler.Update();
    }

    // ---- pipelined receive

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("receive")]
    public int ReceiveRawSocket()
    {
        // The push runs on another task so that this thread can drain the socket meanwhile; the
        // stream may be larger than the socket buffers hold.
        Task push = Task.Run(() => _rawPeer.SendRaw(_pushStream));
        int frames = 0, filled = 0;
        while (frames < Frames)
        {
            filled += _raw.Receive(_rawBuffer, filled, _rawBuffer.Length - filled, SocketFlags.None);
            int at = 0;
            while (filled - at >= 4)
            {
                // Bytes 2 and 3 hold the length, high byte first, not counting the 4 header bytes.
                // For a length of 30 the frame takes 34 bytes: the message is the 25 bytes after
                // the header, and the last 5 are skipped.
                int length = (_rawBuffer[at + 2] << 8) | _rawBuffer[at + 3];
                // TCP keeps no frame borders, so a read may end inside a frame; the rest is left
                // for the next Receive.
                if (filled - at < length + 4) break;
                NetMsg msg = NetMsg.Parser.ParseFrom(_rawBuffer, at + 4, length - 5);
                if (msg.action == Pushed) frames++;
                at += length + 4;
            }
            // Moves the incomplete tail to the front. With 1,000 bytes filled and 980 consumed, 20
            // bytes move to offset 0 and the next read appends at 20. BlockCopy handles
            // overlapping ranges.
            Buffer.BlockCopy(_rawBuffer, at, _rawBuffer, 0, filled - at);
            filled -= at;
        }
        // Ensures that the push has ended before the next invocation starts one on the same
        // connection.
        push.Wait();
        return frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [BenchmarkCategory("receive")]
    public int ReceiveHandler()
    {
        _received = 0;
        Task push = Task.Run(() => _handlerPeer.SendRaw(_pushStream));
        while (_received < Frames) _handler.Update();
        push.Wait();
        return _received;
    }

    // ---- round trip

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    [BenchmarkCategory("roundtrip")]
    public void RoundTripRawSocket()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            _raw.Send(_echoFrame);
            int want = _echoFrame.Length + 3, got = 0; // the answer has a kind field and a status byte more
            while (got < want) got += _raw.Receive(_rawBuffer, got, want - got, SocketFlags.None);
        }
    }

    // The same ping-pong with the answer read on a thread of its own and handed over through memory,
    // as the handler's receive thread does: the cost of the thread hop alone.
    [Benchmark(OperationsPerInvoke = RoundTrips)]
    [BenchmarkCategory("roundtrip")]
    public void RoundTripRawSocketReceiveThread()
    {
        int answers = 0;
        var reader = new Thread(() =>
        {
            var buffer = new byte[256];
            int want = _echoFrame.Length + 3;
            for (int i = 0; i < RoundTrips; i++)
            {
                int got = 0;
                while (got < want) got += _raw.Receive(buffer, got, want - got, SocketFlags.None);
                // Publishes the count of complete answers. The sender waits while it is at most i,
                // so trip 0 ends when the count becomes 1.
                Volatile.Write(ref answers, i + 1);
            }
        });
        reader.Start();
        for (int i = 0; i < RoundTrips; i++)
        {
            _raw.Send(_echoFrame);
            while (Volatile.Read(ref answers) <= i) Thread.SpinWait(1);
        }
        // The reader must be gone before the next invocation, or two threads would read from the
        // same socket.
        reader.Join();
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    [BenchmarkCategory("roundtrip")]
    public void RoundTripQueueSend()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            _received = 0;
            _handler.QueueSend(Echo, _payload);
            while (_received == 0) _handler.Update();
        }
    }

    [Benchmark(OperationsPerInvoke = RoundTrips)]
    [BenchmarkCategory("roundtrip")]
    public void RoundTripDirectSend()
    {
        // One Protocol object serves every trip, so its construction is not part of each round
        // trip.
        var p = new Protocol(Echo, _payload, 1);
        for (int i = 0; i < RoundTrips; i++)
        {
            _received = 0;
            _handler.Send(p);
            while (_received == 0) _handler.Update();
        }
    }
}
