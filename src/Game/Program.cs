using System.Diagnostics;
using Platform;
using Platform.Android;

namespace Game;

/// <summary>Boots the shell and runs the engine loop until the application quits.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = -1;
        PlatformCode kind = PlatformCode.AndroidPlayer;
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int n) && n > 0) frames = n;
            else if (args[i] == "--player")
            {
                if (i + 1 >= args.Length || !TryParseKind(args[++i], out kind))
                {
                    Console.Error.WriteLine("--player takes android or desktop");
                    return 2;
                }
            }
            else if (args[i] == "--network")
            {
                if (i + 1 >= args.Length || !Application.TryParseReachability(args[++i], out network))
                {
                    Console.Error.WriteLine("--network takes none, carrier or local");
                    return 2;
                }
            }
            else if (args[i] is "-h" or "--help")
            {
                Console.WriteLine("usage: Game [--frames N] [--player android|desktop] [--network none|carrier|local]");
                Console.WriteLine("  --frames N    runs N frames, else until closed");
                Console.WriteLine("  --player      the emulated Android player (default) or the desktop player");
                Console.WriteLine("  --network     the network reachability the game sees (default local)");
                return 0;
            }
            else
            {
                Console.Error.WriteLine($"unknown argument: {args[i]}");
                return 2;
            }
        }

        Engine.Reset();
        // The one switch the branches read; the data root and the content mode follow from it.
        Player.Platform = kind;
        Application.InternetReachability = network;
        // Scenes and templates may name the shell's components; only registered types can load.
        TypeRegistry.RegisterAssembly(typeof(EngineGlobal).Assembly);
        Prefs.UseFile(Path.Combine(Player.PersistentDataPath, "prefs.json"));
        DeviceStandIn.Create().Install();
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        GameWindow? opened = OpenWindow();
        if (opened == null) return 1;
        using GameWindow window = opened;
        AudioSystem.Open();

        var boot = new SceneObject("EngineGlobal");
        boot.AddComponent<EngineGlobal>();
        Log.Info($"shell started on {EngineGlobal.GetPlatformName()} as the {(kind == PlatformCode.AndroidPlayer ? "emulated Android" : "desktop")} player, data in {Player.PersistentDataPath}");

        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Engine.QuitRequested)
        {
            if (window.CloseRequested || stop.IsCancellationRequested || (frames > 0 && GameTime.FrameCount >= frames))
            {
                Engine.Quit();
                break;
            }
            WindowEvents.Poll();
            WindowInput.Poll();
            double now = clock.Elapsed.TotalSeconds;
            Engine.Step((float)(now - last));
            last = now;
            window.Render();
            int fps = GameTime.TargetFrameRate > 0 ? GameTime.TargetFrameRate : EngineGlobal.FrameRate;
            if (fps <= 0) continue; // no rate set (scripts may write 0): run as fast as frames go
            double wait = 1.0 / fps - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        AudioSystem.Close();
        Log.Info($"shell stopped after {GameTime.FrameCount} frames");
        return 0;
    }

    private static bool TryParseKind(string text, out PlatformCode kind)
    {
        kind = text switch
        {
            "android" => PlatformCode.AndroidPlayer,
            "desktop" => PlatformCode.LinuxPlayer,
            _ => (PlatformCode)(-1),
        };
        return (int)kind >= 0;
    }

    private static GameWindow? OpenWindow()
    {
        try
        {
            return GameWindow.Open(Player.ScreenWidth, Player.ScreenHeight, "Shell");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }
}
