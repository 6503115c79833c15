using Microsoft.Extensions.Configuration;
using System.Runtime.InteropServices;
using GameServer;

// The local game server on 127.0.0.1. Settings: appsettings.json, GAMESERVER_Game__Port style
// variables, or --Game:Port=N arguments (0 picks a free port).
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("GAMESERVER_")
    .AddCommandLine(args)
    .Build();

// The descriptor set of login.proto for the scripts' pb: written, and nothing else is done.
int write = Array.IndexOf(args, "--write-descriptor");
if (write >= 0)
{
    if (write + 1 >= args.Length)
    {
        Console.Error.WriteLine("--write-descriptor takes a path");
        return 2;
    }
    File.WriteAllBytes(args[write + 1], Login.DescriptorSet());
    return 0;
}

var options = new GameServerOptions();
config.GetSection("Game").Bind(options);
options.Quiet = false;
// The login key comes from the settings or GAME_LOGIN_KEY; there is none in code.
if (string.IsNullOrWhiteSpace(options.LoginKey)) options.LoginKey = Environment.GetEnvironmentVariable("GAME_LOGIN_KEY");
if (string.IsNullOrWhiteSpace(options.LoginKey))
{
    options.LoginKey = null;
    Console.WriteLine("no login key (Game:LoginKey or GAME_LOGIN_KEY): every login is refused");
}

try
{
    await using GameServer.GameServer server = GameServer.GameServer.Start(options);
    Console.WriteLine($"game server on 127.0.0.1:{server.Port}");
    var ended = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; ended.TrySetResult(); };
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; ended.TrySetResult(); });
    await ended.Task;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
