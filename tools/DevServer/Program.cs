using CommandLines;
using DevServer;

// Serves a folder as object storage on 127.0.0.1. The key pair comes from settings only:
// appsettings.json, DEVSERVER_Storage__SecretKey style variables, or --Storage:SecretKey=... arguments.
int? exit = DevServerCommandLine.Read(args, out IConfiguration? config);
if (exit != null) return exit.Value;

var options = new StorageServerOptions();
try
{
    config!.GetSection("Storage").Bind(options);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("error: a setting does not read: " + (e.InnerException?.Message ?? e.Message));
    return ProgramOptions.UsageExitCode;
}
options.Quiet = false;

try
{
    await using StorageServer server = await StorageServer.StartAsync(options);
    Console.WriteLine($"serving {server.Root} at {server.BaseUrl} (Ctrl+C ends)");
    var ended = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; ended.TrySetResult(); };
    // A parent that started the server ends it by its process id (SIGTERM): stop as on Ctrl+C.
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
        System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; ended.TrySetResult(); });
    await ended.Task;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
