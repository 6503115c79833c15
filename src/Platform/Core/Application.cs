using System.Diagnostics;

namespace Platform;

/// <summary>How the device reaches the network, in the engine's numbering.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Application services of the player: network reachability, the application's identifier, the screen
/// time-out and opening addresses in the system browser. Quitting is <see cref="Engine.Quit"/>.
/// </summary>
public static class Application
{
    private static volatile NetworkReachability s_reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>A setting: local network unless the launch option or a test says otherwise.</summary>
    public static NetworkReachability InternetReachability
    {
        get => s_reachability;
        set => s_reachability = value;
    }

    /// <summary>The application's identifier (its package name).</summary>
    public static string Identifier { get; set; } = "com.player.game";

    /// <summary>Recorded only: the desktop screen does not sleep on the player's behalf.</summary>
    public static int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    /// <summary>
    /// Starts the system browser on an address; tests replace it. It receives only addresses that
    /// passed the scheme check and answers whether an opener was started.
    /// </summary>
    public static Func<string, bool> Opener { get; set; } = StartSystemOpener;

    /// <summary>
    /// Opens an http or https address in the system browser. Any other scheme (files, scripts, custom
    /// handlers) is refused with a warning, since the address comes from the network.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"OpenURL refused: only http and https addresses are opened ({Describe(url)})");
            return false;
        }
        try
        {
            return Opener(url!);
        }
        catch (Exception e)
        {
            Log.Warning($"OpenURL failed for {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address without white space or control characters.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrEmpty(url)
        && !url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Reads the launch option's value: none, carrier or local.</summary>
    public static bool TryParseReachability(string text, out NetworkReachability value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "none":
                value = NetworkReachability.NotReachable;
                return true;
            case "carrier":
                value = NetworkReachability.ReachableViaCarrierDataNetwork;
                return true;
            case "local":
                value = NetworkReachability.ReachableViaLocalAreaNetwork;
                return true;
            default:
                value = default;
                return false;
        }
    }

    private static string Describe(string? url) =>
        url == null ? "none" : url.Length > 200 ? url[..200] + "..." : url;

    // The address goes to the opener as one argument; no shell ever reads it.
    private static bool StartSystemOpener(string url)
    {
        string? opener = FindOnPath(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        if (opener == null)
        {
            Log.Warning($"OpenURL: no system opener found for {url}");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using Process? p = Process.Start(start);
        return p != null;
    }

    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
