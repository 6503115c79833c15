/*
 * Reaches a Java payment class through the current bridge: both entry points fetch the class's
 * object with its static Instance call and release that handle on leaving. Init must run before
 * Call if results are to reach a listener.
 */
using Platform.Android;

/// <summary>The Java calls both payment bridges share; every call asks the class for its object afresh.</summary>
internal static class PayBridge
{
    public static void Init(string bridgeClass, JavaProxy listener)
    {
        IAndroidBridge bridge = JavaBridge.Current;
        using JavaObject pay = Instance(bridge, bridgeClass);
        JavaObject? playerClass = null;
        JavaObject? activity = null;
        try
        {
            playerClass = bridge.GetClass(DesktopAndroidBridge.PlayerClass);
            // Without a current activity this throws, so neither the Java Init nor the listener
            // registration below happens.
            activity = bridge.GetStatic(playerClass, "currentActivity") as JavaObject
                ?? throw new JavaException("java.lang.NullPointerException: no current activity");
            bridge.Call(pay, "Init", activity, false);
        }
        finally
        {
            activity?.Dispose();
            playerClass?.Dispose();
        }
        bridge.Call(pay, "setPayListener", listener);
    }

    public static void Call(string bridgeClass, string method, params object?[] args)
    {
        IAndroidBridge bridge = JavaBridge.Current;
        using JavaObject pay = Instance(bridge, bridgeClass);
        bridge.Call(pay, method, args);
    }

    /// <summary>
    /// A null or a non-object answer becomes a JavaException here, so callers can use the handle
    /// unchecked.
    /// </summary>
    private static JavaObject Instance(IAndroidBridge bridge, string bridgeClass) =>
        bridge.CallStatic(bridgeClass, "Instance") as JavaObject
        ?? throw new JavaException($"java.lang.NullPointerException: {bridgeClass}.Instance() gave no object");
}
