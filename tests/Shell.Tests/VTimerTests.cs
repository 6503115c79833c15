/*
 * Drives the VTimer service by stepping the engine and compares the calls made by its timers with
 * an expected list. A TimerInfo record carries the delay, interval, repeat limit and callback, and
 * Start enters it in the service's _timerList. A pass collects the expiries due, runs the
 * callbacks in time order and then drops finished timers. Frames(n) advances n frames of a tenth
 * of a second, while Engine.Step takes one step of a chosen length, which lets several expiries
 * fall in one pass. The Timers property must be read before timers start, so that the service is
 * already running.
 */
using Platform;
using TimerInfo = VTimer.TimerInfo;

namespace Shell.Tests;

public class VTimerTests : ShellTestBase
{
    /// <summary>
    /// Entries read name, count and first parameter: "a1:p" is the first call of "a" with parameter
    /// "p".
    /// </summary>
    private readonly List<string> _fired = new();

    public override void Dispose()
    {
        // The flag is static and silences the service, so leaving it set would stop the timers of
        // later tests.
        EngineGlobal.LuaError = false;
        base.Dispose();
    }

    /// <summary>
    /// A null or empty parameter array adds no suffix, so both cases read the same, as in "a1".
    /// </summary>
    private Action<int, object[]?> Note(string name) => (n, p) => _fired.Add($"{name}{n}{(p is { Length: > 0 } ? ":" + p[0] : "")}");

    private static VTimer Timers
    {
        // The zero-length step starts the service without using up any time. It is skipped once a
        // frame has run, so later reads have no such effect.
        get
        {
            VTimer t = VTimer.Instance;
            if (GameTime.FrameCount == 0) Engine.Step(0); // let the new service start before counting
            return t;
        }
    }

    [Fact]
    public void AOneShotFiresOnceAtItsTimeAndIsReset()
    {
        _ = Timers;
        var t = new TimerInfo(2, Note("a"), ["p"]);
        t.Start();
        // 19 frames make 1.9 seconds, just short of the delay of 2; the next frame reaches it.
        Frames(19);
        Assert.Empty(_fired);
        Frames(1);
        Assert.Equal(["a1:p"], _fired);
        Assert.True(t.IsStoped);
        // Finishing also drops the callback, so a record used again needs OnComplete before Start.
        Assert.Null(t.OnComp);
        Assert.Empty(Timers._timerList);
        Frames(30);
        Assert.Single(_fired);
    }

    [Theory]
    [InlineData(false, new[] { "e1", "e2", "e3" })]
    [InlineData(true, new[] { "e3" })]
    public void SeveralExpiriesInOnePassFireInOrderOrCombined(bool comb, string[] expected)
    {
        _ = Timers;
        var t = new TimerInfo(0.1, true, null, null) { CombMode = comb };
        t.OnComplete(Note("e")).Start();
        // Expiries fall at 0.1, 0.2 and 0.3 seconds, and 0.05 remains until the one at 0.4.
        // Combined mode makes a single call carrying the final count, 3, but RepeatNum advances by
        // three either way.
        Engine.Step(0.35f);
        Assert.Equal(expected, _fired);
        Assert.Equal(3, t.RepeatNum);
        Assert.Equal(0.05, t.Left, 4);
        Assert.Contains(t, Timers._timerList);
    }

    [Fact]
    public void EntriesAreSortedByWhenTheirExpiryFellThenByStartOrder()
    {
        _ = Timers;
        // Started first, so at 0.3 seconds it comes before the third expiry of "rep", which falls
        // at the same moment.
        new TimerInfo(0.3, Note("late"), null).Start();
        new TimerInfo(0.1, true, Note("rep"), null).Start();
        new TimerInfo(0.1, Note("tie"), null).Start();
        Engine.Step(0.3f);
        // rep fell at 0.1 and 0.2 (with tie at 0.1, started later), late at 0.3
        Assert.Equal(["rep1", "tie1", "rep2", "late1", "rep3"], _fired);
    }

    [Fact]
    public void TheRepeatLimitCapsAPassAndRemovesTheTimer()
    {
        _ = Timers;
        var t = new TimerInfo(0.1, 2, null).OnComplete(Note("m"));
        t.Start();
        // Half a second holds more intervals than the limit of two, so the surplus is dropped and
        // the timer leaves the list within the same pass.
        Engine.Step(0.5f);
        Assert.Equal(["m1", "m2"], _fired);
        Assert.Empty(Timers._timerList);
    }

    /// <summary>
    /// Dividing elapsed time by such an interval yields no usable number of expiries. The timer
    /// therefore fires once per pass, and five frames give three calls before the limit removes it.
    /// </summary>
    [Theory]
    [InlineData(0.0, 3)]
    [InlineData(-1.0, 3)]
    [InlineData(double.NaN, 3)]
    public void AnIntervalWithoutACountFiresOncePerPassUpToItsLimit(double interval, int max)
    {
        _ = Timers;
        var t = new TimerInfo(0, interval, Note("z"), null) { MaxRepeatNum = max };
        t.Start();
        Frames(5);
        Assert.Equal(["z1", "z2", "z3"], _fired);
        Assert.Empty(Timers._timerList);
    }

    [Fact]
    public void SpeedScalesTheCount()
    {
        _ = Timers;
        // At speed 2 a delay of 1 second is used up in 0.5 seconds, which is five frames.
        new TimerInfo(1, Note("s"), null).SetSpeed(2).Start();
        Frames(4);
        Assert.Empty(_fired);
        Frames(1);
        Assert.Equal(["s1"], _fired);
    }

    [Fact]
    public void RealTimeRunsAtTimeScaleZeroAndGameTimeDoesNot()
    {
        _ = Timers;
        // At scale zero game time stands still while real time goes on. The first timer relies on
        // real time being the default.
        GameTime.TimeScale = 0;
        new TimerInfo(0.5, Note("real"), null).Start();
        new TimerInfo(0.5, Note("game"), null) { RealTime = false }.Start();
        Frames(10);
        Assert.Equal(["real1"], _fired);
        GameTime.TimeScale = 1;
        // The ten frozen frames added nothing for the game timer, so it needs its full half second
        // from here.
        Frames(5);
        Assert.Equal(["real1", "game1"], _fired);
    }

    [Fact]
    public void APausedSpanIsNotCountedAndAPausedTimerCanStillFinish()
    {
        _ = Timers;
        var t = new TimerInfo(1, Note("p"), null);
        t.Start();
        Frames(5);
        t.SetPause(true);
        // The twenty paused frames must not count: 0.5 seconds before the pause and 0.5 after it
        // add up to the delay of 1.
        Frames(20);
        t.SetPause(false);
        Frames(4);
        Assert.Empty(_fired);
        Frames(1);
        Assert.Equal(["p1"], _fired);

        bool done = false;
        // The finish predicate is asked even during a pause. When it answers true the timer is
        // removed and stopped without its callback being called.
        var u = new TimerInfo(1, Note("u"), null).WhenFinish(() => done);
        u.Start();
        u.SetPause(true);
        Frames(2);
        done = true;
        Frames(1);
        Assert.DoesNotContain(u, Timers._timerList);
        Assert.True(u.IsStoped);
        Assert.Equal(["p1"], _fired);
    }

    [Fact]
    public void ATimerRestartedInItsLastCallbackIsStillRemovedAndReset()
    {
        _ = Timers;
        TimerInfo t = null!;
        // The lambda captures the variable, which is assigned before the callback can run. The
        // restart happens inside the pass that is about to remove the timer, and the removal wins.
        t = new TimerInfo(0.1, (n, _) => { _fired.Add("last"); t.ReStart(); }, null);
        t.Start();
        Frames(1);
        Assert.Equal(["last"], _fired);
        Assert.Empty(Timers._timerList);
        Assert.True(t.IsStoped);
    }

    [Fact]
    public void StartingARunningTimerChangesNothing()
    {
        _ = Timers;
        var a = new TimerInfo(1, Note("a"), null);
        a.Start();
        int index = a.index;
        Frames(3);
        float stamp = a.LastTime;
        // A second Start must neither add another list entry nor renew the index or time stamp.
        a.Start();
        Assert.Equal(stamp, a.LastTime);
        Assert.Equal(index, a.index);
        Assert.Single(Timers._timerList);
    }

    [Fact]
    public void ALuaErrorSilencesTheService()
    {
        _ = Timers;
        var t = new TimerInfo(0.1, Note("x"), null);
        t.Start();
        EngineGlobal.LuaError = true;
        // Ten frames are ten times the delay. The timer is not fired, yet it stays in the list and
        // is not discarded.
        Frames(10);
        Assert.Empty(_fired);
        Assert.Contains(t, Timers._timerList);
    }

    [Fact]
    public void DoOnCompCallsWithZeroAndChangesNothing()
    {
        _ = Timers;
        var t = new TimerInfo(1, Note("d"), ["q"]);
        // A manual call passes 0 as the count and leaves RepeatNum and Left alone, so it does not
        // use up a repeat. On a timer that is not running it does nothing.
        Timers.DoOnComp(t);
        Assert.Empty(_fired); // not running
        t.Start();
        Timers.DoOnComp(t);
        Assert.Equal(["d0:q"], _fired);
        Assert.Equal(0, t.RepeatNum);
        Assert.Equal(1, t.Left);
    }

    /// <summary>
    /// Start after a finished run does not give the record new repeats. At the next expiry the
    /// plain mode makes no call, while the combined mode still makes one with the count 1; both
    /// then remove the timer.
    /// </summary>
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "used1" })]
    public void ATimerWithItsRepeatsUsedUpIsRemovedAtItsNextExpiry(bool comb, string[] expected)
    {
        _ = Timers;
        var t = new TimerInfo(0.1, Note("first"), null) { CombMode = comb };
        t.Start();
        Frames(1);
        _fired.Clear();
        t.OnComplete(Note("used")).Start();
        Frames(1);
        Assert.Equal(expected, _fired);
        Assert.Empty(Timers._timerList);
    }

    [Fact]
    public void AThrowingCallbackOrPredicateIsLoggedAndThePassGoesOn()
    {
        _ = Timers;
        var bad = new TimerInfo(0.1, true, (_, _) => throw new InvalidOperationException("cb"), null);
        // A predicate that throws counts as "not finished", so this timer goes on firing.
        var odd = new TimerInfo(0.1, true, Note("odd"), null).WhenFinish(() => throw new InvalidOperationException("pred"));
        var good = new TimerInfo(0.1, true, Note("good"), null);
        bad.Start();
        odd.Start();
        good.Start();
        Frames(2);
        Assert.Equal(["odd1", "good1", "odd2", "good2"], _fired);
        // Two frames with one failing callback and one failing predicate make four logged
        // exceptions.
        Assert.Equal(4, Logged.Count(l => l.Kind == LogKind.Exception));
        // The working lists of a pass must be empty afterwards even when callbacks throw, or old
        // entries would carry over into the next pass.
        Assert.Empty(Timers.sortList);
        Assert.Empty(Timers.deleteList);
    }

    [Fact]
    public void CallbacksMayStartStopAndClearTimers()
    {
        _ = Timers;
        var other = new TimerInfo(0.1, true, Note("other"), null);
        var later = new TimerInfo(0.1, Note("later"), null);
        // Starts first and so runs first. It stops "other" before its turn, while "later", started
        // during the pass, waits for the next frame.
        var starter = new TimerInfo(0.1, (_, _) => { _fired.Add("starter"); later.Start(); other.Stop(); }, null);
        starter.Start();
        other.Start();
        Frames(1);
        Assert.Equal(["starter"], _fired); // the stop in the pass also drops other's entry
        Frames(1);
        Assert.Equal(["starter", "later1"], _fired);

        // Clearing from inside a callback must stop the timers still waiting in the same pass and
        // set the start index back to 0.
        var clearer = new TimerInfo(0.1, (_, _) => Timers.Clear(), null);
        var a = new TimerInfo(0.1, true, Note("a"), null);
        clearer.Start();
        a.Start();
        Frames(1);
        Assert.Empty(Timers._timerList);
        Assert.True(a.IsStoped);
        Assert.Equal(0, Timers.timerIndex);
    }

    [Fact]
    public void APredicateThatChangesTheListDoesNotBreakTheWalk()
    {
        _ = Timers;
        var extra = new TimerInfo(0.1, Note("extra"), null);
        var b = new TimerInfo(0.1, Note("b"), null);
        // The predicate runs while the service goes through its timers and changes the list under
        // it. A plain enumeration of a List would throw once the list had changed.
        var a = new TimerInfo(0.1, Note("a"), null).WhenFinish(() => { b.Stop(); extra.Start(); return false; });
        a.Start();
        b.Start();
        Frames(1);
        Assert.Equal(["a1"], _fired);
        Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void ARestartedServiceStartsEmptyAndTakesOldRecords()
    {
        VTimer first = Timers;
        var t = new TimerInfo(0.1, true, Note("r"), null);
        t.Start();
        // The record outlives the service it was started on; the next Instance builds a new
        // service with an empty list.
        EngineObject.DestroyImmediate(first.SceneObject);
        VTimer second = VTimer.Instance;
        Assert.NotSame(first, second);
        Assert.Empty(second._timerList);
        t.OnComplete(Note("r")).Start();
        Frames(2);
        // Compares the first entry alone, leaving open how many calls follow in the two frames.
        Assert.Equal(["r1"], _fired.Take(1));
    }

    [Fact]
    public void TheConstructorsSetTheirFields()
    {
        Action<int, object[]?> cb = (_, _) => { };
        var a = new TimerInfo();
        Assert.Equal((0.0, 0.0, 1, true, 1f), (a.Left, a.Interval, a.MaxRepeatNum, a.RealTime, a.Speed));
        // With a callback argument the second number is the interval; in the last case below,
        // without a callback, an integer there is the repeat limit and the interval copies the
        // delay. Swapping the two forms compiles but behaves differently.
        var b = new TimerInfo(2, 3, cb, null);
        Assert.Equal((2.0, 3.0, 1), (b.Left, b.Interval, b.MaxRepeatNum));
        var c = new TimerInfo(2, false, cb, null);
        Assert.Equal((2.0, 2.0, -1), (c.Left, c.Interval, c.MaxRepeatNum));
        var d = new TimerInfo(2, 5, (object[]?)null);
        Assert.Equal((2.0, 2.0, 5), (d.Left, d.Interval, d.MaxRepeatNum));
    }
}
