/*
 * Turns the program's arguments into a GameOptions object or an exit code. Parse declares the
 * options with the ProgramOptions helpers, gathers them under one root command and copies their
 * values out once parsing has ended without an exit code. Checks on a single value sit with its
 * option; the one rule that spans two options comes after the copy. Program.Main returns the exit
 * code when there is one and otherwise builds the GameHost from the options.
 */
using System.CommandLine;
using System.Globalization;
using CommandLines;
using Platform;

namespace Game;

/// <summary>The program's command line.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Excludes Screenshot: Parse refuses the two together.
    /// </summary>
    public bool Headless { get; set; }

    /// <summary>Frames to run; 0 or less runs until the game quits or the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>
    /// Parse sets LinuxPlayer unless "--player android" is given.
    /// </summary>
    public PlatformCode Player { get; set; } = PlatformCode.LinuxPlayer;

    /// <summary>
    /// Null when the option is absent. A folder taken from the command line existed when it was
    /// parsed.
    /// </summary>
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

    /// <summary>
    /// Reads <paramref name="args"/> into <paramref name="options"/>: the exit code to end with (0 after
    /// "--help", 2 after a bad option, named on <paramref name="error"/>) or null to run.
    /// </summary>
    public static int? Parse(IReadOnlyList<string> args, out GameOptions? options, TextWriter? output = null, TextWriter? error = null)
    {
        // Cleared first so that each early return leaves null. Callers rely on the pairing: a null
        // exit code means options is set, a non-null one means it is not.
        options = null;
        var headless = new Option<bool>("--headless") { Description = "no window; frames are paced at the target rate all the same" };
        // NumberStyles.None admits digits alone, so "-1", "+5" and "1,000" fail, as do 0 and a
        // number too large for int. The type is int? so that null can stand for refused text.
        var frames = ProgramOptions.Parsed<int?>("--frames", "N", "ends the game after N frames (else it runs until closed)",
            t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null, "takes a positive number");
        var player = ProgramOptions.OneOf("--player", "the desktop player (default) or the emulated Android player", "desktop", "android");
        // Checks the folder itself, not the two subfolders the description names.
        var content = ProgramOptions.Parsed("--content", "DIR", "the built content: DIR/BuiltinResources and DIR/StreamingAssets",
            t => t.Length > 0 && Directory.Exists(t) ? t : null, "takes an existing folder");
        var fresh = new Option<bool>("--fresh") { Description = "empties the data root and the preferences first" };
        var screenshot = ProgramOptions.Text("--screenshot", "PATH", "writes a PNG of the window after the last frame (needs the window: not with --headless)");
        var network = ProgramOptions.Parsed<NetworkReachability?>("--network", "none|carrier|local", "the network reachability the game sees (default local)",
            t => Application.TryParseReachability(t, out NetworkReachability n) ? n : null, "takes none, carrier or local");
        var probe = ProgramOptions.Parsed("--probe-hosts", "H1,H2", "the hosts the hot update's connectivity check probes, in order (default four public hosts)",
            t =>
            {
                // Blank entries are dropped and the order is kept: "a, ,b" gives a and b, while
                // "," gives no hosts and is refused below.
                string[] hosts = t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // One unrecognised entry refuses the whole list.
                return hosts.Length == 0 || hosts.Any(h => Uri.CheckHostName(h) == UriHostNameType.Unknown) ? null : hosts;
            }, "takes host names or addresses separated by commas");
        var urlHead = ProgramOptions.OneOf("--url-head", "the scheme of the storage requests (default http://)", "http://", "https://");
        var trust = ProgramOptions.Parsed("--trust-root", "FILE", "trusts this certificate authority (PEM or DER) besides the system's, for this run only",
            t => t.Length > 0 && File.Exists(t) ? t : null, "takes an existing certificate file");
        // The converter above checks that the file exists; this validator also loads it, so an
        // unusable certificate is reported as a bad option before anything boots.
        trust.Validators.Add(r =>
        {
            // A missing file is already refused by the converter, so a second error for it is
            // avoided here.
            if (r.Tokens.Count == 0 || !File.Exists(r.Tokens[^1].Value)) return;
            try
            {
                // Just the success of the load matters here; the option goes on carrying the path,
                // so the loaded root is released at once.
                TlsTrust.LoadRoot(r.Tokens[^1].Value).Dispose();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.Security.Cryptography.CryptographicException)
            {
                r.AddError($"--trust-root: {e.Message}");
            }
        });
        Command root = ProgramOptions.Root("Game", "The game shell: boots the start-up chain and runs the game's scripts.",
            headless, frames, player, content, fresh, screenshot, network, probe, urlHead, trust);
        int? exit = ProgramOptions.Parse(root, args, out ParseResult r, output, error);
        if (exit != null) return exit;
        var o = new GameOptions
        {
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames) ?? 0,
            Player = r.GetValue(player) == "android" ? PlatformCode.AndroidPlayer : PlatformCode.LinuxPlayer,
            Content = r.GetValue(content),
            Fresh = r.GetValue(fresh),
            Screenshot = r.GetValue(screenshot),
            Network = r.GetValue(network) ?? NetworkReachability.ReachableViaLocalAreaNetwork,
            ProbeHosts = r.GetValue(probe),
            UrlHead = r.GetValue(urlHead),
            TrustRoot = r.GetValue(trust),
        };
        // Needs both values, so it runs after the copy, and before options is assigned so that a
        // refusal still leaves it null.
        if (o.Headless && o.Screenshot != null) return ProgramOptions.Refuse(root, "--screenshot needs the window: leave out --headless", error);
        options = o;
        return null;
    }
}
