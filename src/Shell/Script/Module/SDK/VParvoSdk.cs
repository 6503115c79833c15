/*
 * Carries calls and answers between the scripts and the Android player activity. Outgoing calls
 * end in CallActivity, which looks up the current activity, invokes a method by its name and
 * releases both Java handles again. Incoming messages arrive as one text parameter and are passed
 * to the listener set through SetParvoListener. Some of them also hand the listener a callback,
 * and the follow-up call to the activity is made when the listener invokes it.
 */
using System.Text.Json;
using Platform.Android;

/// <summary>
/// The shell's side of the publisher SDK in the player activity: the scripts' calls become activity
/// methods by name, and the SDK's messages to this object go to the one listener. What the SDK reports
/// is the device's claim; the game server decides on a login, the shell only forwards it.
/// </summary>
public class VParvoSdk : ComponentNewSingleton<VParvoSdk>
{
    /// <summary>
    /// Null until SetParvoListener is called; a message that arrives while it is null is dropped,
    /// not kept for a later listener.
    /// </summary>
    private VParvoSDKListener? _parvoListener;

    public void SetParvoListener(VParvoSDKListener? listener) => _parvoListener = listener;

    // ---- calls to the SDK ---------------------------------------------------------------------

    public void Login() => CallActivity("DoLogin");

    public void Logout() => CallActivity("DoLogout");

    public void ShowBallMenu() => CallActivity("ShowBallMenu");

    public void HideBallMenu() => CallActivity("HideBallMenu");

    public void Pay(OrderInfo order, ParvoRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(role);
        // The values are matched by position, so their order must stay as it is. A null product
        // name or description goes out as an empty text; the other values are passed unchanged.
        CallActivity("Pay", order.productId, order.amount, order.callback, order.notifyUrl, role.remainder,
            order.productName ?? string.Empty, order.productDesc ?? string.Empty);
    }

    public void CreateRole(ParvoRoleInfo role) => CallActivity("CreateRole", RoleArgs(role));

    public void LoginRole(ParvoRoleInfo role) => CallActivity("LoginRole", RoleArgs(role));

    public void UpgradeRole(ParvoRoleInfo role) => CallActivity("UpgradeRole", RoleArgs(role));

    public void DeleteAccount() { }

    public void GuideEnd() { }

    public void BatchQueryProductDetails(string productList, string type) { }

    public int CanLargePay() => 1;

    // ---- messages from the SDK ----------------------------------------------------------------

    public void OnAgreePrivacy(string param) => _parvoListener?.onAgreePrivacy();

    public void OnLogin(string param)
    {
        // Parsed before the listener is looked at, so a malformed login message throws even when
        // nobody listens.
        ParvoLoginParams login = ParseLogin(param);
        _parvoListener?.onLoginSuccess(login);
    }

    public void OnLogout(string param) => _parvoListener?.onLogout(() => CallActivity("DoChangeAccount"));

    public void OnChangeAccount(string param) => _parvoListener?.onChangeAccount(() => CallActivity("DoChangeAccount"));

    public void OnDeleteAccount(string param) =>
        _parvoListener?.onDeleteAccount(param == "true", () => CallActivity("DoAfterDeleteAccount"));

    public void OnExit(string param) =>
        _parvoListener?.onExit(result =>
        {
            if (result == 0) CallActivity("DoExit");
        });

    public void OnPaySuccess(string param) => _parvoListener?.onPaySuccess(param);

    public void OnPayFailure(string param) => _parvoListener?.onPayFailure(param);

    public void OnBatchQueryProductDetailsSuccess(string param) => _parvoListener?.onBatchQueryProductDetailsSuccess(param);

    public void OnBatchQueryProductDetailsFailure(string param) => _parvoListener?.onBatchQueryProductDetailsFailure(param);

    // The reader's own message may quote the text, which holds the sign: the failure names only the shape.
    private static ParvoLoginParams ParseLogin(string? param)
    {
        try
        {
            // A null parameter is read as the JSON text null and so takes the same path as any
            // other input.
            return EngineJson.FromJson<ParvoLoginParams>(param ?? "null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException("OnLogin: the login parameter is not a JSON object of the texts sign, openid and timestamp");
        }
    }

    /// <summary>
    /// Shared by the three role calls, so all of them send the same seven values in the same order.
    /// </summary>
    private static object?[] RoleArgs(ParvoRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(role);
        return [role.serverId, role.serverName, role.roleId, role.roleName, role.roleLevel, role.vipLevel, role.remainder];
    }

    private static void CallActivity(string method, params object?[] args)
    {
        IAndroidBridge bridge = JavaBridge.Current;
        // Declared outside the try so that the finally block can release whatever was obtained
        // before a step threw.
        JavaObject? playerClass = null;
        JavaObject? activity = null;
        try
        {
            playerClass = bridge.GetClass(DesktopAndroidBridge.PlayerClass);
            // Looked up afresh for each call, so no handle is held between calls. A missing
            // activity surfaces as a JavaException before the method is invoked.
            activity = bridge.GetStatic(playerClass, "currentActivity") as JavaObject
                ?? throw new JavaException("java.lang.NullPointerException: no current activity");
            bridge.Call(activity, method, args);
        }
        finally
        {
            activity?.Dispose();
            playerClass?.Dispose();
        }
    }
}
