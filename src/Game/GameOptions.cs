using System.Globalization;
using Platform;

namespace Game;

/// <summary>The program's command line.</summary>
public sealed class GameOptions
{
    public const string Usage =
        "usage: Game [--headless] [--frames N] [--player desktop|android] [--content DIR] [--fresh] [--screenshot PATH] [--network none|carrier|local] [--probe-hosts H1,H2,...] [--url-head http://|https://] [--trust-root FILE]\n"
        + "  --headless         no window; frames are paced at the target rate all the same\n"
        + "  --frames N         ends the game after N frames (else it runs until closed)\n"
        + "  --player KIND      the desktop player (default) or the emulated Android player\n"
        + "  --content DIR      the built content: DIR/BuiltinResources and DIR/StreamingAssets\n"
        + "  --fresh            empties the data root and the preferences first\n"
        + "  --screenshot PATH  writes a PNG of the window after the last frame\n"
        + "  --network KIND     the network reachability the game sees (default local)\n"
        + "  --probe-hosts LIST the hosts the hot update's connectivity check probes, in order (default four public hosts)\n"
        + "  --url-head HEAD    the scheme of the storage requests (default http://)\n"
        + "  --trust-root FILE  trusts this certificate authority (PEM or DER) besides the system's, for this run only";

    public bool Headless { get; set; }

    /// <summary>Frames to run; 0 or less runs until the game quits or the window closes.</summary>
    public int Frames { get; set; }

    public PlatformCode Player { get; set; } = PlatformCode.LinuxPlayer;

    public string? Content { get; set; }

    public bool Fresh { get; set; }

    public string? Screenshot { get; set; }

    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The connectivity check's hosts; the built-in ones when null.</summary>
    public string[]? ProbeHosts { get; set; }

    /// <summary>"http://" or "https://"; the shell's default when null.</summary>
    public string? UrlHead { get; set; }

    /// <summary>An extra trust root for HTTPS (a development storage); none when null.</summary>
    public string? TrustRoot { get; set; }

    /// <summary>Where the game keeps its files; the player's default when null (not an option: tests set it).</summary>
    public string? DataRoot { get; set; }

    public bool Help { get; private set; }

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--fresh":
                    o.Fresh = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail("--frames takes a positive number", out error);
                    o.Frames = n;
                    break;
                case "--player":
                    switch (Value())
                    {
                        case "desktop": o.Player = PlatformCode.LinuxPlayer; break;
                        case "android": o.Player = PlatformCode.AndroidPlayer; break;
                        default: return Fail("--player takes desktop or android", out error);
                    }
                    break;
                case "--content":
                    o.Content = Value();
                    if (string.IsNullOrEmpty(o.Content)) return Fail("--content takes a folder", out error);
                    if (!Directory.Exists(o.Content)) return Fail($"--content: no folder {o.Content}", out error);
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrEmpty(o.Screenshot)) return Fail("--screenshot takes a file path", out error);
                    break;
                case "--network":
                    if (!Application.TryParseReachability(Value() ?? string.Empty, out NetworkReachability network))
                        return Fail("--network takes none, carrier or local", out error);
                    o.Network = network;
                    break;
                case "--probe-hosts":
                    string[] hosts = (Value() ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (hosts.Length == 0 || hosts.Any(h => Uri.CheckHostName(h) == UriHostNameType.Unknown))
                        return Fail("--probe-hosts takes host names or addresses separated by commas", out error);
                    o.ProbeHosts = hosts;
                    break;
                case "--url-head":
                    o.UrlHead = Value();
                    if (o.UrlHead is not ("http://" or "https://")) return Fail("--url-head takes http:// or https://", out error);
                    break;
                case "--trust-root":
                    o.TrustRoot = Value();
                    if (string.IsNullOrEmpty(o.TrustRoot)) return Fail("--trust-root takes a certificate file", out error);
                    if (!File.Exists(o.TrustRoot)) return Fail($"--trust-root: no file {o.TrustRoot}", out error);
                    try
                    {
                        TlsTrust.LoadRoot(o.TrustRoot).Dispose();
                    }
                    catch (Exception e) when (e is InvalidDataException or IOException or System.Security.Cryptography.CryptographicException)
                    {
                        return Fail($"--trust-root: {e.Message}", out error);
                    }
                    break;
                case "-h" or "--help":
                    o.Help = true;
                    break;
                default:
                    return Fail($"unknown argument: {a}", out error);
            }
        }
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs the window: leave out --headless", out error);
        return o;
    }

    private static GameOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
