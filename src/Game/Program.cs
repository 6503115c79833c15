using Platform;

namespace Game;

/// <summary>Boots the shell and runs the engine loop until the application quits.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions? options = GameOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var host = new GameHost(options);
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
