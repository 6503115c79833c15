// The send queue and the send thread.
public partial class NetHandler2
{
    // ---- sending --------------------------------------------------------------------------------

    public uint QueueSend(uint id, byte[]? data)
    {
        uint session = Interlocked.Increment(ref sessionID);
        QueueSendWithSession(id, data, session);
        return session;
    }

    public void QueueSendWithSession(uint id, byte[]? data, uint sessionId)
    {
        var p = new Protocol(id, data, sessionId);
        lock (sendProtoQueue)
        {
            sendProtoQueue.Enqueue(p);
            _queued = sendProtoQueue.Count;
        }
        Interlocked.MemoryBarrier(); // the queue's count before the idle mark, as the thread does the reverse
        if (_sendIdle) WakeSender();
    }

    /// <summary>Writes the message's frame at once on the current client; no result is queued.</summary>
    public bool Send(Protocol? protocol)
    {
        byte[]? frame = ProtoUtil.Make(protocol);
        if (frame == null) return false;
        NetworkMgr2? client = _networkMgr;
        return client != null && client.Send(frame);
    }

    private void SendLoop()
    {
        var batch = new List<Protocol>();
        // Room for the longest frame too, which goes out alone.
        var gather = new byte[Math.Max(GatherLimit, ProtoUtil.MAX_SEND_FRAME_SIZE)];
        while (true)
        {
            if (_bFinish)
            {
                lock (_threadLock)
                {
                    if (_bFinish)
                    {
                        _sendTread = null;
                        return;
                    }
                }
            }
            batch.Clear();
            if (!_waitForNextConnect)
            {
                lock (sendProtoQueue)
                {
                    foreach (Protocol p in sendProtoQueue)
                    {
                        batch.Add(p);
                        if (batch.Count == MaxBatch) break;
                    }
                }
            }
            if (batch.Count == 0)
            {
                IdleWait();
                continue;
            }
            SendBatch(batch, gather);
        }
    }

    private void IdleWait()
    {
        // A short spin first: a request queued right after the last one goes out without a thread wake.
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1_000_000 * SpinMicroseconds;
        var spin = new SpinWait();
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if ((_queued > 0 && !_waitForNextConnect) || _bFinish) return;
            spin.SpinOnce(-1);
        }
        _sendIdle = true;
        Interlocked.MemoryBarrier();
        if (!((_queued > 0 && !_waitForNextConnect) || _bFinish)) _sendSignal.Wait(IdleWaitMs);
        _sendIdle = false;
    }

    // Writes the frames of the batch's head into the gather buffer until it is full or one cannot be
    // built, and sends them in one go.
    private void SendBatch(List<Protocol> batch, byte[] gather)
    {
        int n = 0, used = 0;
        foreach (Protocol p in batch)
        {
            int size = ProtoUtil.FrameSize(p);
            if (size < 0)
            {
                if (n == 0)
                {
                    DropUnbuildable(p);
                    return;
                }
                break;
            }
            if (n > 0 && used + size > GatherLimit) break;
            ProtoUtil.WriteFrame(p, gather.AsSpan(used, size));
            used += size;
            n++;
        }
        int attempt = Volatile.Read(ref _connectResults);
        _sendingProtocol = batch[0];
        NetworkMgr2? client = _networkMgr;
        bool ok = client != null && client.Send(gather, 0, used);
        if (ok)
        {
            lock (sendProtoQueue)
            {
                for (int i = 0; i < n && sendProtoQueue.Count > 0 && ReferenceEquals(sendProtoQueue.Peek(), batch[i]); i++)
                    sendProtoQueue.Dequeue();
                _queued = sendProtoQueue.Count;
            }
        }
        else
        {
            _waitForNextConnect = true;
            #pragma warning disable RS0030 // the send thread pauses after a failed send before the state changes
            Thread.Sleep(10);
            #pragma warning restore RS0030
            FailedSendHook?.Invoke();
            // A connect result that came in meanwhile is newer than this failure.
            if (Volatile.Read(ref _connectResults) == attempt) Netstate = NetState2.Disconnected;
            for (int i = 0; i < n; i++)
                Log.Info(string.Format("Send failed Msg sessionId:{0} protoId:{1}", batch[i].sessionId, batch[i].protocolId));
        }
        lock (sendProtoResultQueue)
        {
            for (int i = 0; i < n; i++) sendProtoResultQueue.Enqueue(Result(batch[i], ok));
            _hasSendProtoResult = true;
        }
    }

    // A message whose frame cannot be built never can be: one failed result, and the queue goes on.
    private void DropUnbuildable(Protocol p)
    {
        lock (sendProtoQueue)
        {
            if (sendProtoQueue.Count > 0 && ReferenceEquals(sendProtoQueue.Peek(), p)) sendProtoQueue.Dequeue();
            _queued = sendProtoQueue.Count;
        }
        lock (sendProtoResultQueue)
        {
            sendProtoResultQueue.Enqueue(Result(p, false));
            _hasSendProtoResult = true;
        }
    }

    private static Protocol Result(Protocol p, bool ok) => new(p.protocolId, null, p.sessionId) { sendSuccess = ok };
}
