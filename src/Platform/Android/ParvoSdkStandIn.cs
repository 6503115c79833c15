using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform.Android;

/// <summary>
/// The publisher SDK in the player activity, on the desktop: every call is journaled by the bridge, and
/// the calls the SDK answers get their answer in a later frame as a message to "VParvoSdk". Tests queue
/// scripted answers and raise the SDK's own messages.
/// </summary>
public sealed class ParvoSdkStandIn
{
    public const string Target = "VParvoSdk";

    /// <summary>Calls that are only recorded.</summary>
    public static readonly string[] RecordedOnly =
        ["ShowBallMenu", "HideBallMenu", "CreateRole", "LoginRole", "UpgradeRole", "DoAfterDeleteAccount"];

    private readonly object _sync = new();
    private readonly Dictionary<string, Queue<(string Message, string? Text)>> _scripted = new(StringComparer.Ordinal);

    private ParvoSdkStandIn(DesktopAndroidBridge bridge, ParvoSdkSettings settings)
    {
        Bridge = bridge;
        Settings = settings;
    }

    public DesktopAndroidBridge Bridge { get; }

    public ParvoSdkSettings Settings { get; }

    /// <summary>Payments answer "OnPayFailure" while this is set.</summary>
    public bool FailPayments { get; set; }

    /// <summary>Registers the SDK's activity methods on the bridge, replacing bare recording entries.</summary>
    public static ParvoSdkStandIn Install(DesktopAndroidBridge bridge, ParvoSdkSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        var sdk = new ParvoSdkStandIn(bridge, settings ?? new ParvoSdkSettings());
        string activity = DesktopAndroidBridge.ActivityClass;
        bridge.RegisterInstance(activity, "DoLogin", (_, a) => sdk.Answer("DoLogin", a, "OnLogin", sdk.LoginText));
        bridge.RegisterInstance(activity, "DoChangeAccount", (_, a) => sdk.Answer("DoChangeAccount", a, "OnLogin", sdk.LoginText));
        bridge.RegisterInstance(activity, "DoLogout", (_, a) => sdk.Answer("DoLogout", a, "OnLogout", () => string.Empty));
        bridge.RegisterInstance(activity, "Pay", (_, a) => sdk.Pay(a));
        bridge.RegisterInstance(activity, "DoExit", (_, a) =>
        {
            Expect(a, 0, "DoExit");
            MainThreadDispatcher.Enqueue(Engine.Quit);
            return null;
        });
        foreach (string method in RecordedOnly) bridge.RegisterInstance(activity, method, (_, _) => null);
        return sdk;
    }

    // ---- test API ---------------------------------------------------------------------------------

    /// <summary>The next call of the activity method answers with this message and text instead.</summary>
    public void QueueAnswer(string activityMethod, string message, string? text)
    {
        lock (_sync)
        {
            if (!_scripted.TryGetValue(activityMethod, out var queue)) _scripted[activityMethod] = queue = new();
            queue.Enqueue((message, text));
        }
    }

    public void RaiseAgreePrivacy() => Send("OnAgreePrivacy", string.Empty);

    public void RaiseExit() => Send("OnExit", string.Empty);

    public void RaiseDeleteAccount(string text) => Send("OnDeleteAccount", text);

    public void RaiseChangeAccount() => Send("OnChangeAccount", string.Empty);

    public void RaiseProductDetails(bool success, string text) =>
        Send(success ? "OnBatchQueryProductDetailsSuccess" : "OnBatchQueryProductDetailsFailure", text);

    public void RaiseMalformedLogin(string text = "{\"sign\": ") => Send("OnLogin", text);

    /// <summary>The login answer: openid and time from the settings, signed with the login key.</summary>
    public string LoginText()
    {
        string timestamp = Settings.Clock().ToString(CultureInfo.InvariantCulture);
        string openid = Settings.OpenId;
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["sign"] = LoginSign.Sign(Settings.LoginKey, openid, timestamp),
            ["openid"] = openid,
            ["timestamp"] = timestamp,
        });
    }

    // ---- answers ----------------------------------------------------------------------------------

    private object? Answer(string method, object?[] args, string message, Func<string> text)
    {
        Expect(args, 0, method);
        if (TakeScripted(method) is { } scripted) Send(scripted.Message, scripted.Text);
        else Send(message, text());
        return null;
    }

    private object? Pay(object?[] args)
    {
        Expect(args, 7, "Pay");
        string productId = Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? string.Empty;
        if (TakeScripted("Pay") is { } scripted) Send(scripted.Message, scripted.Text);
        else Send(FailPayments ? "OnPayFailure" : "OnPaySuccess", productId);
        return null;
    }

    private (string Message, string? Text)? TakeScripted(string method)
    {
        lock (_sync)
            return _scripted.TryGetValue(method, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
    }

    private static void Send(string message, string? text) => Engine.SendMessage(Target, message, text);

    private static void Expect(object?[] a, int count, string method)
    {
        if (a.Length != count)
            throw new JavaException($"java.lang.NoSuchMethodError: {method} takes {count} arguments, not {a.Length}");
    }
}
