/*
 * Feeds hand-made fragments to NetBigMsgMgr and checks which sessions complete, which stay cached
 * and which are dropped. A test adds fragments with AddBigMsg and then calls TryGetBigMsgProtocol,
 * which does the cleaning and returns a joined message or null. Payload, action and length are all
 * derived from the session number, so a message joined from the wrong pieces is recognised. Time
 * comes from a field the tests advance by hand.
 */
using GameServer;
using Platform;

namespace Shell.Tests.Network;

public class NetBigMsgMgrTests : ShellTestBase
{
    private DateTime _now = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The manager gets a closure over the field rather than a fixed time, so advancing _now also
    /// ages the caches of a manager already made.
    /// </summary>
    private NetBigMsgMgr NewMgr() => new(() => _now);

    /// <summary>
    /// Session 7 gives 17 bytes of value 7, so both the length and the content tell the sessions
    /// apart.
    /// </summary>
    private static byte[] PayloadOf(uint session) => Enumerable.Repeat((byte)session, 10 + (int)session).ToArray();

    private static byte[] EnvelopeOf(uint session) => Wire.Envelope(session * 10, PayloadOf(session));

    // The envelope of a session cut into count pieces (the last takes the rest).
    private static byte[] Piece(uint session, uint index, uint count)
    {
        byte[] envelope = EnvelopeOf(session);
        // Index counts from 1 up to count. Session 7 has a 21-byte envelope: in two pieces the
        // size is 10, giving bytes 0 to 10 and 10 to 21, so the odd byte lands in the last piece.
        int size = envelope.Length / (int)count;
        int start = (int)(index - 1) * size;
        int end = index == count ? envelope.Length : start + size;
        return envelope[start..end];
    }

    // Fragments as "session.index", "e" marks the end, "!" sends bytes that are not part of the message.
    public static TheoryData<string, string, string, string, string> Cases() => new()
    {
        { "2, 1, 3", "7.2 7.1 7.3e", "--7", "", "" },
        { "duplicate keeps the first copy", "7.1 7.2 7.2! 7.3e", "---7", "", "Duplicate fragment: sessionId=7, index=2" },
        { "fragment beyond the end is left out", "7.4! 7.1 7.2 7.3e", "---7", "", "" },
        { "incomplete session does not hold back a complete one", "7.1 7.3e 8.1 8.2e", "---8", "7", "" },
        { "one-fragment message", "9.1e", "9", "", "" },
        { "no end mark yet", "7.1 7.2 7.3", "---", "7", "" },
        { "end mark first", "7.3e 7.2 7.1", "--7", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reassembly_cases(string name, string fragments, string returned, string left, string logged)
    {
        // The expected string has one character per fragment: a dash for null, else the session
        // returned. So "7.2 7.1 7.3e" giving "--7" means that the message came out with the third
        // fragment and not before.
        NetBigMsgMgr mgr = NewMgr();
        string[] steps = fragments.Split(' ');
        // Each session's envelope is cut into as many pieces as its largest end index.
        var counts = steps.Where(s => s.EndsWith('e')).Select(s => s.TrimEnd('e').Split('.'))
            .GroupBy(p => uint.Parse(p[0])).ToDictionary(g => g.Key, g => g.Max(p => uint.Parse(p[1])));
        var seen = new System.Text.StringBuilder();
        foreach (string step in steps)
        {
            bool garbage = step.EndsWith('!');
            bool end = step.EndsWith('e');
            string[] parts = step.TrimEnd('!', 'e').Split('.');
            uint session = uint.Parse(parts[0]), index = uint.Parse(parts[1]);
            // Sessions without an end mark have no known piece count and get filler bytes, as do
            // marked fragments and indices past the end. In the duplicate case the filler repeats
            // index 2, so letting it replace the first copy would spoil the join.
            byte[] data = garbage || !counts.TryGetValue(session, out uint count) || index > count ? [0xFF, 0xFF] : Piece(session, index, count);
            mgr.AddBigMsg(new Protocol(0, index, end ? 1u : 0u, data, session));
            Protocol? message = mgr.TryGetBigMsgProtocol();
            seen.Append(message == null ? "-" : message.SessionId.ToString());
            if (message != null)
            {
                Assert.Equal((message.SessionId * 10, 0u, 0u), (message.ProtocolId, message.BigIndex, message.BigEnd));
                Assert.Equal(PayloadOf(message.SessionId), message.Bytes);
            }
        }
        Assert.True(returned == seen.ToString(), $"{name}: {seen}");
        // The sessions still cached afterwards; a completed one must be gone, while an incomplete
        // one stays.
        Assert.Equal(left, string.Join(" ", mgr.bigMsgs.Keys));
        if (logged != "") Assert.Contains(Logged, l => l.Message == logged);
    }

    [Fact]
    public void Over_capacity_drops_the_older_cache_whole()
    {
        NetBigMsgMgr mgr = NewMgr();
        // No fragment here carries an end mark, so nothing can complete and the total count is all
        // that matters.
        for (uint i = 1; i <= 300; i++) mgr.AddBigMsg(new Protocol(0, i, 0, [1], 1));
        // Makes session 1 the older cache, which decides which one goes when the limit is passed.
        _now = _now.AddSeconds(1);
        for (uint i = 1; i <= 200; i++) mgr.AddBigMsg(new Protocol(0, i, 0, [2], 2));
        // 300 + 200 is exactly 500, which is still within the limit, so both sessions stay.
        Assert.Null(mgr.TryGetBigMsgProtocol());
        Assert.Equal([1u, 2u], mgr.bigMsgs.Keys);

        mgr.AddBigMsg(new Protocol(0, 201, 0, [2], 2)); // 501 in all
        Assert.Null(mgr.TryGetBigMsgProtocol());
        Assert.Equal([2u], mgr.bigMsgs.Keys);
        Assert.Contains(Logged, l => l.Message == "Cleaned over capacity cache: sessionId=1");
    }

    [Fact]
    public void Expired_cache_is_dropped_before_the_next_fragment_is_examined()
    {
        NetBigMsgMgr mgr = NewMgr();
        mgr.AddBigMsg(new Protocol(0, 1, 0, Piece(7, 1, 2), 7));
        _now = _now.AddSeconds(60); // exactly 60 s is not yet expired
        mgr.AddBigMsg(new Protocol(0, 1, 0, [1], 8));
        Assert.Null(mgr.TryGetBigMsgProtocol());
        Assert.Equal([7u, 8u], mgr.bigMsgs.Keys);

        _now = _now.AddSeconds(1);
        // Session 7 is now 61 seconds old and session 8 one second. The new fragment does not
        // renew the age of session 7, so its cache goes together with that fragment, although the
        // message would be complete.
        mgr.AddBigMsg(new Protocol(0, 2, 1, Piece(7, 2, 2), 7)); // completes a session that has just expired
        Assert.Null(mgr.TryGetBigMsgProtocol());
        Assert.Contains(Logged, l => l.Message == "Cleaned expired cache: sessionId=7");
        Assert.Equal([8u], mgr.bigMsgs.Keys);
    }

    [Fact]
    public void Huge_announced_index_completes_nothing_and_costs_nothing()
    {
        NetBigMsgMgr mgr = NewMgr();
        mgr.AddBigMsg(new Protocol(0, 4_000_000_000, 1, [1, 2], 5));
        mgr.AddBigMsg(new Protocol(0, 1, 0, [1, 2], 5));
        Assert.Null(mgr.TryGetBigMsgProtocol());
        // Asks the join directly for the largest possible count, with two fragments at hand;
        // missing pieces give null and not an exception.
        Assert.Null(mgr.MergeFragments(mgr.bigMsgs[5].Fragments, uint.MaxValue));
        Assert.Equal([5u], mgr.bigMsgs.Keys);
    }

    [Fact]
    public void Joined_bytes_that_do_not_decode_drop_the_session()
    {
        NetBigMsgMgr mgr = NewMgr();
        mgr.AddBigMsg(new Protocol(0, 1, 0, [0x12], 3)); // a bytes field whose length is cut off
        // An empty fragment still counts as present, so the join goes ahead and yields the single
        // byte 0x12, which the decoder then rejects.
        mgr.AddBigMsg(new Protocol(0, 2, 1, [], 3));
        Assert.Null(mgr.TryGetBigMsgProtocol());
        Assert.Empty(mgr.bigMsgs);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("Protobuf decode failed: "));
    }

    [Fact]
    public void Clear_drops_every_cache()
    {
        NetBigMsgMgr mgr = NewMgr();
        mgr.AddBigMsg(new Protocol(0, 1, 0, [1], 1));
        mgr.AddBigMsg(new Protocol(0, 1, 0, [1], 2));
        // Both sessions are incomplete, so nothing but this call can empty the cache.
        mgr.Clear();
        Assert.Empty(mgr.bigMsgs);
        Assert.Contains(("Clearing all big message caches (count: 2)", LogKind.Info), Logged);
    }
}
