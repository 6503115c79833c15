using System.Runtime.InteropServices;
using Platform;

namespace Game;

/// <summary>Boots the shell and runs the engine loop until the application quits.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BootWarmup.Start();
        int? exit = GameOptions.Parse(args, out GameOptions? options);
        if (exit != null) return exit.Value;

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // A parent that ends the game by its process id: the loop stops at the next frame and the window
        // closes while its display is still there.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        using var host = new GameHost(options!);
        try
        {
            host.Boot();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return host.Run(stop.Token);
    }
}
