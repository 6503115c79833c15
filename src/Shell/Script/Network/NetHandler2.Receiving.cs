/*
 * Drives the handler's script-facing side from Update, one pass per frame: connect result, pending
 * error, received messages, send results, then a due disconnect. The send thread and the receiving
 * side only set flags and fill queues; this pass moves queued items into its own lists under the
 * queue's lock and calls scripts after releasing it. The list positions outlive an exception, so
 * the next pass resumes behind the item whose callback raised.
 */
using Platform.Lua;

// Received bytes cut into frames, and the per-frame pump that hands them to the scripts.
public partial class NetHandler2
{
    // ---- the per-frame pump ---------------------------------------------------------------------

    public void Update()
    {
        _curr_stamp = GameTime.RealtimeSinceStartup;

        if (_needOnConnect)
        {
            bool success = _connectSuccess;
            Log.Info(string.Format("{0} OnConnect {1}", HandlerName, success));
            // Flag and action are cleared before the call, so a callback that raises is not
            // repeated and one that starts a new connect can store its own action.
            _needOnConnect = false;
            Action<bool>? action = _connectAction;
            _connectAction = null;
            action?.Invoke(success);
            if (luaProtoHandle == null) FetchScriptFunctions();
        }

        // Until an ErrorHandle is fetched, the code stays in _currError and is reported by a later
        // Update.
        if (errorHandle != null)
        {
            var code = (NetworkErrorCode2)Volatile.Read(ref _currError);
            if (code != NetworkErrorCode2.None)
            {
                uint session = Volatile.Read(ref _tempSession);
                Volatile.Write(ref _tempSession, 0u);
                Volatile.Write(ref _currError, (int)NetworkErrorCode2.None);
                if (session != 0) errorHandle.Call(this, (int)code, session);
                else errorHandle.Call(this, (int)code);
            }
        }

        DispatchReceived();
        ReportSendResults();

        // After a failed send, SendLoop takes nothing from the queue until this clears the flag,
        // whether or not a connect has happened. The failed messages are still queued and are
        // tried again.
        if (_waitForNextConnect)
        {
            _waitForNextConnect = false;
            WakeSender();
        }

        if (_disConnect && _curr_stamp >= _disConnect_stamp)
        {
            Log.Info("OnDisconnect " + HandlerName + " " + (_needOnConnect ? "True" : "False"));
            DoDisconnect();
        }
    }

    private void FetchScriptFunctions()
    {
        LuaState? lua = LuaMgr.Instance.lua;
        Replace(ref luaProtoHandle, MyExtensions.GetHostLuaFunction(lua, this, "ProtoHandle"));
        Replace(ref disconnectHandle, MyExtensions.GetHostLuaFunction(lua, this, "DisconnectHandle"));
        Replace(ref errorHandle, MyExtensions.GetHostLuaFunction(lua, this, "ErrorHandle"));
        Replace(ref sendProtoResultHandle, MyExtensions.GetHostLuaFunction(lua, this, "SendProtoResultHandle"));
        // Tells ReportSendResults that a missing function is really absent, not just not looked up
        // yet.
        _fetched = true;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        // The same reference coming back must not be disposed, or the slot would hold a dead
        // function.
        LuaFunction? old = slot;
        slot = value;
        if (old != null && !ReferenceEquals(old, value)) old.Dispose();
    }

    private void DispatchReceived()
    {
        // Non-zero only after a callback raised. With five messages and the third raising, the
        // position is 3: those three go, and the last two run before newer arrivals.
        if (_dispatchPos > 0)
        {
            tempRecvProtoList.RemoveRange(0, _dispatchPos);
            _dispatchPos = 0;
        }
        if (_recvWaiting > 0)
        {
            lock (recvProtoQueue)
            {
                while (recvProtoQueue.TryDequeue(out Protocol? p)) tempRecvProtoList.Add(p);
                _recvWaiting = 0;
                _recvBytes = 0;
            }
        }
        while (_dispatchPos < tempRecvProtoList.Count)
        {
            // Advanced first: a message whose callback raises counts as delivered.
            Protocol p = tempRecvProtoList[_dispatchPos++];
            // A registered id wins over fragment joining and ProtoHandle; a null action swallows
            // the message.
            if (procDic.TryGetValue(p.protocolId, out Action<Protocol>? proc))
            {
                proc?.Invoke(p);
            }
            else if (p.bigIndex != 0)
            {
                bigMsgMgr ??= new NetBigMsgMgr();
                bigMsgMgr.AddBigMsg(p);
                Protocol? whole = bigMsgMgr.TryGetBigMsgProtocol();
                if (whole != null) CallProtoHandle(whole);
            }
            else
            {
                CallProtoHandle(p);
            }
        }
        tempRecvProtoList.Clear();
        _dispatchPos = 0;
    }

    private void CallProtoHandle(Protocol p)
    {
        LuaFunction? f = luaProtoHandle;
        if (f == null)
        {
            if (!_warnedDrop)
            {
                _warnedDrop = true;
                Log.Warning(string.Format("{0}: no ProtoHandle; message {1} and later unhandled messages are dropped", HandlerName, p.protocolId));
            }
            return;
        }
        f.Call(this, p.sessionId, p.protocolId, p.protoData);
    }

    private void ReportSendResults()
    {
        LuaFunction? f = sendProtoResultHandle;
        // Results wait in the queue until the script functions have been fetched.
        if (_hasSendProtoResult && (f != null || _fetched))
        {
            lock (sendProtoResultQueue)
            {
                if (f != null)
                    while (sendProtoResultQueue.TryDequeue(out Protocol? r)) _tempResultList.Add(r);
                else
                    sendProtoResultQueue.Clear(); // the scripts take no results: nobody to keep them for
                _hasSendProtoResult = false;
            }
        }
        if (f == null)
        {
            _tempResultList.Clear();
            _resultPos = 0;
            return;
        }
        // No trimming is needed here: new results are appended behind _resultPos, so a pass after
        // an exception continues in order.
        while (_resultPos < _tempResultList.Count)
        {
            Protocol r = _tempResultList[_resultPos++];
            f.Call(this, r.sessionId, r.protocolId, r.sendSuccess);
        }
        _tempResultList.Clear();
        _resultPos = 0;
    }

    private void DoDisconnect()
    {
        Log.Info("On DoDisconnect");
        _disConnect = false;
        if (_destroying) return;
        // Iterates over a copy, so an action may add or remove entries.
        if (_disConnectAction.Count > 0)
            foreach (Action act in _disConnectAction.ToArray()) act();
        Log.Info("On Pre Call Lua DisconnectHandle");
        LuaFunction? f = disconnectHandle;
        if (f != null)
        {
            Log.Info("On Call Lua DisconnectHandle");
            f.Call(this);
        }
    }
}
