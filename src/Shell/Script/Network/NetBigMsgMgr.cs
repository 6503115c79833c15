/// <summary>
/// Joins the fragments of big messages per session id and hands back each completed message,
/// decoded. What it keeps is bounded: caches older than a minute and caches beyond 500 fragments in
/// all are dropped. Main thread only.
/// </summary>
public class NetBigMsgMgr : VelmObject
{
    public const int MAX_CACHE_AGE_SECONDS = 60;
    public const int MAX_TOTAL_FRAGMENTS = 500;

    /// <summary>The fragments of one session so far.</summary>
    public class BigMessageCache
    {
        public Dictionary<uint, Protocol> Fragments = new();
        public DateTime CreatedAt;
        public uint SessionId;

        /// <summary>The largest index among fragments that carry the end mark; 0 while none has come.</summary>
        public uint EndIndex;

        /// <summary>
        /// Complete when it holds every index from 1 to the end index. The fragment count bounds the
        /// work: an end index larger than what is held fails at once, whatever the server announced.
        /// </summary>
        public bool IsComplete
        {
            get
            {
                if (EndIndex == 0 || (uint)Fragments.Count < EndIndex) return false;
                uint inRange = 0;
                foreach (uint index in Fragments.Keys)
                    if (index >= 1 && index <= EndIndex) inRange++;
                return inRange == EndIndex;
            }
        }
    }

    // Insertion order is creation order, the order in which sessions are examined.
    public readonly OrderedDictionary<uint, BigMessageCache> bigMsgs = new();

    private readonly Func<DateTime> _utcNow;

    public NetBigMsgMgr()
        : this(() => DateTime.UtcNow)
    {
    }

    /// <summary>With a clock of its own (UTC), for expiry.</summary>
    public NetBigMsgMgr(Func<DateTime> utcNow) => _utcNow = utcNow;

    public void AddBigMsg(Protocol proto)
    {
        if (bigMsgs.Count >= MAX_TOTAL_FRAGMENTS)
        {
            CleanExpiredCache();
            CleanOverCapacityCache();
        }
        if (!bigMsgs.TryGetValue(proto.sessionId, out BigMessageCache? cache))
        {
            cache = new BigMessageCache { CreatedAt = _utcNow(), SessionId = proto.sessionId };
            bigMsgs.Add(proto.sessionId, cache);
        }
        if (cache.Fragments.ContainsKey(proto.bigIndex))
        {
            Log.Warning(string.Format("Duplicate fragment: sessionId={0}, index={1}", proto.sessionId, proto.bigIndex));
            return;
        }
        cache.Fragments.Add(proto.bigIndex, proto);
        if (proto.bigEnd != 0 && proto.bigIndex > cache.EndIndex) cache.EndIndex = proto.bigIndex;
    }

    /// <summary>Cleans the caches, then returns the first completed message (decoded) or null.</summary>
    public Protocol? TryGetBigMsgProtocol()
    {
        CleanCache();
        foreach (BigMessageCache cache in bigMsgs.Values)
        {
            // An incomplete session does not hold back a complete one behind it.
            if (!cache.IsComplete) continue;
            uint sessionId = cache.SessionId;
            if (Log.InfoEnabled) Log.Info(string.Format("Big msg sessionId:{0} count:{1}", sessionId, cache.EndIndex));
            byte[]? merged = MergeFragments(cache.Fragments, cache.EndIndex);
            if (merged == null) continue;
            bigMsgs.Remove(sessionId);
            return DecodeFullMessage(merged, sessionId);
        }
        return null;
    }

    /// <summary>Fragments 1 to maxIndex joined in index order; null when one is missing or the sum is too large.</summary>
    public byte[]? MergeFragments(Dictionary<uint, Protocol> fragments, uint maxIndex)
    {
        // Walks no further than the fragments held, whatever maxIndex says.
        if (maxIndex == 0 || (uint)fragments.Count < maxIndex) return null;
        long total = 0;
        for (uint i = 1; i <= maxIndex; i++)
        {
            if (!fragments.TryGetValue(i, out Protocol? part)) return null;
            total += part.protoData.Length;
        }
        if (total > int.MaxValue)
        {
            Log.Error(string.Format("Big message too large: {0} bytes", total));
            return null;
        }
        if (Log.InfoEnabled) Log.Info(string.Format("Big msg size:{0}", total));
        var merged = new byte[total];
        int at = 0;
        for (uint i = 1; i <= maxIndex; i++)
        {
            byte[] data = fragments[i].protoData;
            Buffer.BlockCopy(data, 0, merged, at, data.Length);
            at += data.Length;
        }
        return merged;
    }

    public Protocol? DecodeFullMessage(byte[] mergedData, uint sessionId)
    {
        NetMsg msg;
        try
        {
            msg = NetMsg.Parser.ParseFrom(mergedData);
        }
        catch (Exception e)
        {
            Log.Error("Protobuf decode failed: " + e.Message);
            return null;
        }
        if (Log.InfoEnabled) Log.Info(string.Format("Big msg success sessionId:{0} ", sessionId));
        return new Protocol(msg.action, ProtoUtil.PayloadArray(msg.payload), sessionId);
    }

    public void CleanCache()
    {
        CleanExpiredCache();
        CleanOverCapacityCache();
    }

    public void CleanExpiredCache()
    {
        DateTime now = _utcNow();
        List<uint>? expired = null;
        foreach (BigMessageCache cache in bigMsgs.Values)
            if ((now - cache.CreatedAt).TotalSeconds > MAX_CACHE_AGE_SECONDS) (expired ??= new()).Add(cache.SessionId);
        if (expired == null) return;
        foreach (uint sessionId in expired)
        {
            bigMsgs.Remove(sessionId);
            Log.Info(string.Format("Cleaned expired cache: sessionId={0}", sessionId));
        }
    }

    public void CleanOverCapacityCache()
    {
        int total = 0;
        foreach (BigMessageCache cache in bigMsgs.Values) total += cache.Fragments.Count;
        if (total <= MAX_TOTAL_FRAGMENTS) return;
        // The excess is counted in fragments but removed in whole caches, oldest first.
        int toRemove = Math.Max(1, total - MAX_TOTAL_FRAGMENTS);
        foreach (BigMessageCache cache in bigMsgs.Values.OrderBy(c => c.CreatedAt).Take(toRemove).ToList())
        {
            bigMsgs.Remove(cache.SessionId);
            Log.Info(string.Format("Cleaned over capacity cache: sessionId={0}", cache.SessionId));
        }
    }

    public void Clear()
    {
        Log.Info(string.Format("Clearing all big message caches (count: {0})", bigMsgs.Count));
        bigMsgs.Clear();
    }
}
