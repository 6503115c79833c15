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

var options = new GameServerOptions();
config.GetSection("Game").Bind(options);
options.Quiet = false;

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
