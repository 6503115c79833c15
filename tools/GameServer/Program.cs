using Microsoft.Extensions.Configuration;
using System.Runtime.InteropServices;
using GameServer;

// The local game server on 127.0.0.1. Settings: appsettings.json, GAMESERVER_Game__Port style
// variables, or --Game:Port=N arguments (0 picks a free port).
int? exit = GameServerCommandLine.Read(args, out IConfiguration? config, out string? descriptor);
if (exit != null) return exit.Value;

// The descriptor set of login.proto for the scripts' pb: written, and nothing else is done.
if (descriptor != null)
{
    File.WriteAllBytes(descriptor, Login.DescriptorSet());
    return 0;
}

var options = new GameServerOptions();
try
{
    config!.GetSection("Game").Bind(options);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("error: a setting does not read: " + (e.InnerException?.Message ?? e.Message));
    return 2;
}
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
