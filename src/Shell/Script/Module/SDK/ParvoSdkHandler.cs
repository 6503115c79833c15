/// <summary>
/// The scripts' listener of the publisher SDK: passes each answer to a callback the scripts set and tells
/// the SDK how to go on after a logout, an account change or deletion and an exit request.
/// </summary>
public class ParvoSdkHandler : VParvoSDKListener
{
    public Action<ParvoLoginParams>? OnLoginSuccess { get; set; }

    public Action? OnLogoutSuccess { get; set; }

    /// <summary>
    /// Answers an exit request: 0 lets the SDK exit. A script may return anything, so the answer is taken
    /// as it comes and anything but an integer keeps the game running.
    /// </summary>
    public Func<int, object?>? OnExit { get; set; }

    public Action<string>? OnPaySuccess { get; set; }

    public Action<string>? OnPayFailed { get; set; }

    public Action<int>? OnDeleteAccount { get; set; }

    public Action<string>? OnBatchQueryProductDetailsSuccess { get; set; }

    public Action<string>? OnBatchQueryProductDetailsFailure { get; set; }

    public override void Start() => VParvoSdk.Instance.SetParvoListener(this);

    public override void onAgreePrivacy() { }

    public override void onLoginSuccess(ParvoLoginParams loginParams) => OnLoginSuccess?.Invoke(loginParams);

    public override void onLogout(Action callback)
    {
        OnLogoutSuccess?.Invoke();
        callback();
    }

    public override void onChangeAccount(Action callback)
    {
        OnLogoutSuccess?.Invoke();
        callback();
    }

    public override void onDeleteAccount(bool success, Action? callback)
    {
        OnDeleteAccount?.Invoke(success ? 1 : 0);
        callback?.Invoke();
    }

    public override void onExit(Action<int> callback)
    {
        if (OnExit == null) return;
        object? answer = OnExit(0);
        int? code = answer switch
        {
            int i => i,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            short s => s,
            byte b => b,
            _ => null,
        };
        if (code == null)
        {
            Log.Warning($"ParvoSdkHandler.OnExit answered {Describe(answer)}, not an integer; the SDK is not told to exit");
            return;
        }
        callback(code.Value);
    }

    public override void onPaySuccess(string param) => OnPaySuccess?.Invoke(param);

    public override void onPayFailure(string param) => OnPayFailed?.Invoke(param);

    public override void onBatchQueryProductDetailsSuccess(string param) => OnBatchQueryProductDetailsSuccess?.Invoke(param);

    public override void onBatchQueryProductDetailsFailure(string param) => OnBatchQueryProductDetailsFailure?.Invoke(param);

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        string => "a text",
        double or float => "a fraction",
        bool => "a bool",
        _ => "a " + value.GetType().Name,
    };
}
