/// <summary>Hears the publisher SDK's answers; every listener implements each of them.</summary>
public abstract class VParvoSDKListener : ScriptComponent
{
    /// <summary>
    /// Raised by the activity's privacy message, whose text is not handed on.
    /// </summary>
    public abstract void onAgreePrivacy();

    public abstract void onLoginSuccess(ParvoLoginParams loginParams);

    public abstract void onLogout(Action callback);

    public abstract void onChangeAccount(Action callback);

    /// <summary>
    /// success is true when the SDK's message is exactly the text "true"; invoking callback runs
    /// the activity's DoAfterDeleteAccount.
    /// </summary>
    public abstract void onDeleteAccount(bool success, Action? callback);

    /// <summary>
    /// The listener answers through callback: 0 runs the activity's DoExit, any other number does
    /// nothing.
    /// </summary>
    public abstract void onExit(Action<int> callback);

    public abstract void onPaySuccess(string param);

    public abstract void onPayFailure(string param);

    public abstract void onBatchQueryProductDetailsSuccess(string param);

    public abstract void onBatchQueryProductDetailsFailure(string param);
}
