/// <summary>
/// The scripts' timer service: counts started <see cref="TimerInfo"/> records down on real or game
/// time each frame and calls their callbacks, in the order in which the expiries fell.
/// </summary>
public class VTimer : ComponentNewSingleton<VTimer>
{
    public struct CompleteSortInfo
    {
        /// <summary>
        /// One callback due in the current pass. The time is how far past its expiry the clock
        /// already is, so a larger value means an earlier expiry.
        /// </summary>
        public TimerInfo timer;
        public double time;
        public int repeatNum;
    }

    public class TimerInfo
    {
        public double Left;
        public double Interval;
        public object[]? Param;
        public string? EventName;
        public int RepeatNum;
        /// <summary>
        /// Total expiries before the timer finishes; -1 means it never finishes by count.
        /// </summary>
        public int MaxRepeatNum = 1;
        public bool RealTime = true;
        /// <summary>
        /// When set, several expiries in one pass give a single callback carrying the running total
        /// instead of one callback each.
        /// </summary>
        public bool CombMode;
        public bool IsStoped;
        public float Speed = 1;
        public bool Pause;
        public float PauseTime;
        public Func<bool>? _whenFinish;
        public Action<int, object[]?>? OnComp;
        /// <summary>
        /// Clock reading up to which time has been counted; it must come from the clock that
        /// RealTime selects.
        /// </summary>
        public float LastTime;
        /// <summary>
        /// Start order, which decides between callbacks with equal expiry times.
        /// </summary>
        public int index;

        // The service whose list holds this record; makes the membership test O(1).
        internal VTimer? host;

        public TimerInfo() { }

        public TimerInfo(double left, double interval, Action<int, object[]?>? onComplete, object[]? param)
        {
            Left = left;
            Interval = interval;
            OnComp = onComplete;
            Param = param;
        }

        public TimerInfo(double left, Action<int, object[]?>? onComplete, object[]? param)
            : this(left, left, onComplete, param) { }

        public TimerInfo(double left, bool repeat, Action<int, object[]?>? onComplete, object[]? param)
            : this(left, left, onComplete, param)
        {
            MaxRepeatNum = -1;
        }

        public TimerInfo(double left, object[]? param) : this(left, left, null, param) { }

        public TimerInfo(double left, int repeatNum, object[]? param) : this(left, left, null, param)
        {
            MaxRepeatNum = repeatNum;
        }

        internal float Now => RealTime ? GameTime.RealtimeSinceStartup : GameTime.Time;

        public TimerInfo WhenFinish(Func<bool>? predicate)
        {
            _whenFinish = predicate;
            return this;
        }

        public TimerInfo OnComplete(Action<int, object[]?>? callback)
        {
            OnComp = callback;
            return this;
        }

        public TimerInfo SetParams(object[]? param)
        {
            Param = param;
            return this;
        }

        public TimerInfo RepeatForever()
        {
            MaxRepeatNum = -1;
            return this;
        }

        public TimerInfo SetSpeed(float speed)
        {
            Speed = speed;
            return this;
        }

        public void Start() => Instance.StartTimer(this);

        /// <summary>
        /// Removal also clears the callback, predicate, speed and pause, so set those again before
        /// a restart that needs them.
        /// </summary>
        public void Stop()
        {
            Left = 0;
            IsStoped = true;
            Instance.RemoveTimer(this);
        }

        /// <summary>
        /// Resets the count and the remaining time. If the timer is still listed, StartTimer
        /// returns early and it keeps its place and its last clock reading.
        /// </summary>
        public void ReStart()
        {
            RepeatNum = 0;
            IsStoped = false;
            Left = Interval;
            Instance.StartTimer(this);
        }

        public void SetPause(bool val)
        {
            if (val == Pause) return;
            Pause = val;
            // Resuming shifts the last reading by the length of the pause, so paused time is not
            // counted: last read at 9, paused at 10, resumed at 14 gives 13, leaving one second to
            // count.
            if (val) PauseTime = Now;
            else LastTime += Now - PauseTime;
        }

        public void clear()
        {
            IsStoped = true;
            _whenFinish = null;
            OnComp = null;
            Speed = 1;
            Pause = false;
        }
    }

    private static readonly Comparison<CompleteSortInfo> s_fireOrder = static (a, b) =>
    {
        // Operands are swapped for descending overshoot: 2.5 seconds late fires before 0.5 seconds
        // late.
        int c = b.time.CompareTo(a.time);
        return c != 0 ? c : a.timer.index.CompareTo(b.timer.index);
    };

    internal readonly List<TimerInfo> _timerList = new();
    /// <summary>
    /// Finished timers wait here until the callbacks have run, since clearing them sooner would
    /// drop their last callback and removing them would disturb the walk.
    /// </summary>
    internal readonly List<TimerInfo> deleteList = new();
    internal int timerIndex;
    internal readonly List<CompleteSortInfo> sortList = new();
    // The rest of the running list, copied when the walk reaches a finish predicate, so that a predicate
    // changing the list cannot break the walk. Timers without a predicate run no code during the walk.
    private readonly List<TimerInfo> _walk = new();

    public void StartTimer(TimerInfo timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (IsRunningHere(timer)) return;
        // Counting begins at this moment; time before the start is not charged to the timer.
        timer.LastTime = timer.Now;
        timer.index = timerIndex++;
        timer.host = this;
        _timerList.Add(timer);
    }

    public void RemoveTimer(TimerInfo timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        // Clearing comes first and also applies to a timer not listed here. A callback already
        // collected in this pass is thereby cancelled, because Update skips entries whose OnComp
        // is null.
        timer.clear();
        if (!IsRunningHere(timer)) return;
        timer.host = null;
        _timerList.Remove(timer);
    }

    public void Clear()
    {
        foreach (TimerInfo t in _timerList)
        {
            t.clear();
            t.host = null;
        }
        _timerList.Clear();
        deleteList.Clear();
        timerIndex = 0;
    }

    /// <summary>
    /// Calls the callback at once with repeat number 0, leaving the count and remaining time as
    /// they are.
    /// </summary>
    public void DoOnComp(TimerInfo timer)
    {
        if (IsRunningHere(timer)) timer.OnComp?.Invoke(0, timer.Param);
    }

    private bool IsRunningHere(TimerInfo? timer) => timer != null && ReferenceEquals(timer.host, this);

    public override void Awake() { }

    public override void Update()
    {
        if (EngineGlobal.LuaError || _timerList.Count == 0) return;

        // Both clocks are read once for the pass.
        float realNow = GameTime.RealtimeSinceStartup, gameNow = GameTime.Time;
        List<TimerInfo> list = _timerList;
        int i = 0;
        // Counts in place, without copying, up to the first timer that has a finish predicate; the
        // loop below takes over from there.
        for (; i < list.Count; i++)
        {
            TimerInfo timer = list[i];
            if (timer._whenFinish != null) break;
            if (timer.Pause) continue;
            float now = timer.RealTime ? realNow : gameNow;
            float elapsed = now - timer.LastTime;
            timer.LastTime = now;
            timer.Left -= (double)elapsed * timer.Speed;
            if (!(timer.Left > 0)) Expire(timer);
        }
        if (i < list.Count)
        {
            for (int j = i; j < list.Count; j++) _walk.Add(list[j]);
            try
            {
                foreach (TimerInfo timer in _walk)
                    if (IsRunningHere(timer)) Count(timer, timer.RealTime ? realNow : gameNow);
            }
            finally
            {
                _walk.Clear();
            }
        }

        if (sortList.Count > 1) sortList.Sort(s_fireOrder);
        try
        {
            foreach (CompleteSortInfo entry in sortList)
            {
                // Read at firing time rather than when collected, so a timer stopped by an earlier
                // callback stays silent.
                Action<int, object[]?>? onComp = entry.timer.OnComp;
                if (onComp == null) continue;
                try
                {
                    onComp(entry.repeatNum, entry.timer.Param);
                }
                catch (Exception e)
                {
                    // A throwing callback is logged and the remaining ones still run.
                    Log.Exception(e, this);
                }
            }
        }
        finally
        {
            sortList.Clear();
        }

        foreach (TimerInfo timer in deleteList)
        {
            timer.clear();
            if (!IsRunningHere(timer)) continue;
            timer.host = null;
            _timerList.Remove(timer);
        }
        deleteList.Clear();
    }

    private void Count(TimerInfo timer, float now)
    {
        // The predicate is asked before the pause check, so a paused timer can finish too.
        // Finishing this way collects no callback.
        if (timer._whenFinish != null && Finished(timer))
        {
            deleteList.Add(timer);
            return;
        }
        if (timer.Pause) return;

        float elapsed = now - timer.LastTime;
        timer.LastTime = now;
        timer.Left -= (double)elapsed * timer.Speed;
        if (!(timer.Left > 0)) Expire(timer);
    }

    // The timer's count reached zero: collect its callbacks and finish it or wind it up again.
    private void Expire(TimerInfo timer)
    {
        // Example: Left -2.5 with interval 1 gives overshoot 2.5 and three expiries, stamped 2.5,
        // 1.5 and 0.5; Left then becomes 0.5.
        double overshoot = -timer.Left;
        int count = Expiries(overshoot, timer.Interval);
        bool endless = timer.MaxRepeatNum == -1;
        // Cuts the count to the repeats remaining: 4 of 5 done and 3 expiries leaves 1. The sum is
        // taken as long so a huge count cannot overflow.
        if (!endless && timer.RepeatNum + (long)count > timer.MaxRepeatNum) count = timer.MaxRepeatNum - timer.RepeatNum;

        if (timer.CombMode)
        {
            timer.RepeatNum += count;
            if (timer.OnComp != null)
                sortList.Add(new CompleteSortInfo { timer = timer, time = overshoot, repeatNum = timer.RepeatNum });
        }
        else if (count >= 1 && (endless || timer.RepeatNum < timer.MaxRepeatNum))
        {
            for (int j = 0; j < count && (endless || timer.RepeatNum < timer.MaxRepeatNum); j++)
            {
                timer.RepeatNum++;
                if (timer.OnComp != null)
                    sortList.Add(new CompleteSortInfo
                    {
                        timer = timer,
                        time = overshoot - j * timer.Interval,
                        repeatNum = timer.RepeatNum,
                    });
            }
        }

        // Adding whole intervals, rather than resetting Left, keeps the remainder, so a repeating
        // timer does not drift with frame length.
        if (endless || timer.RepeatNum < timer.MaxRepeatNum) timer.Left += timer.Interval * count;
        else deleteList.Add(timer);
    }

    /// <summary>
    /// How many expiries fell in the overshoot. Without a positive, finite interval the count is
    /// undefined: such a timer fires once per pass.
    /// </summary>
    private static int Expiries(double overshoot, double interval)
    {
        // The negated test also catches NaN.
        if (!(interval > 0)) return 1;
        double q = Math.Floor(overshoot / interval);
        if (!double.IsFinite(q) || q < 0) return 1;
        // The first expiry fell when Left reached zero, hence the plus one: overshoot 0 gives 1.
        // Quotients too large for an int are capped.
        return q >= int.MaxValue - 1 ? int.MaxValue : (int)q + 1;
    }

    private bool Finished(TimerInfo timer)
    {
        try
        {
            return timer._whenFinish!();
        }
        catch (Exception e)
        {
            // Read as not finished: the timer keeps running as it would without the predicate.
            Log.Exception(e, this);
            return false;
        }
    }
}
