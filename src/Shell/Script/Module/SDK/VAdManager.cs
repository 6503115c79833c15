using Platform.Lua;

/// <summary>
/// The scripts' rewarded adverts. No advert service is attached: loading only hands out ids and nothing is
/// ever loaded or shown. Queued states reach their callbacks in the next frame, on the main thread.
/// </summary>
public class VAdManager : ComponentNewSingleton<VAdManager>
{
    public enum AdState
    {
        Loading = 0,
        Loaded = 1,
        FailedToLoad = 2,
        Opening = 3,
        FailedToShow = 4,
        EarnedReward = 5,
        Closed = 6,
        Canceled = 7,
        Inited = 20,
    }

    public class AdInfo
    {
        public int Id;
        public string AdUnitId = string.Empty;
        public AdState State;
        public Action<int>? Callback;
        public Action<bool>? InitCallback;

        public AdInfo(AdState state, Action<int>? callback)
        {
            State = state;
            Callback = callback;
        }

        public AdInfo(AdState state, Action<bool>? initCallback)
        {
            State = state;
            InitCallback = initCallback;
        }
    }

    private static int s_adId;

    public Dictionary<int, AdInfo> loadingRewardDic = new();
    public Queue<AdInfo> toCallbackQueue = new();

    public bool CacheRewardAd { get; set; } = true;

    /// <summary>
    /// A script function stands for either callback kind: with <see cref="AdState.Inited"/> it is the bool
    /// callback, with any other state the integer one.
    /// </summary>
    public void AddCallback(AdState state, LuaFunction callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (state == AdState.Inited) AddCallback(state, callback.ToDelegate<Action<bool>>());
        else AddCallback(state, callback.ToDelegate<Action<int>>());
    }

    public void AddCallback(AdState state, Action<int>? callback) => toCallbackQueue.Enqueue(new AdInfo(state, callback));

    public void AddCallback(AdState state, Action<bool>? callback) => toCallbackQueue.Enqueue(new AdInfo(state, callback));

    public int LoadRewardAd(string adUnitId, Action<int>? callback) => ++s_adId;

    public void RemoveAd(int adId) => loadingRewardDic.Remove(adId);

    public bool IsRewardAdLoaded(int adId) => false;

    public bool IsAnyRewardAdLoaded() => false;

    public void ShowRewardAd(int adId) { }

    public void ShowAnyRewardAd(Action<int>? callback) { }

    public void Init(Action<bool>? callback) { }

    public void MoPubInit(string adUnitId) { }

    // Drained until empty, so what a callback queues runs in the same frame.
    public override void Update()
    {
        while (toCallbackQueue.Count > 0)
        {
            AdInfo info = toCallbackQueue.Dequeue();
            Log.Info($"adInfo {info.State} {(int)info.State}");
            if (info.State == AdState.Inited) info.InitCallback?.Invoke(true);
            else info.Callback?.Invoke((int)info.State);
        }
    }
}
