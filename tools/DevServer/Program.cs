using DevServer;

// Serves a folder as object storage on 127.0.0.1. The key pair comes from settings only:
// appsettings.json, DEVSERVER_Storage__SecretKey style variables, or --Storage:SecretKey=... arguments.
var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("DEVSERVER_")
    .AddCommandLine(args)
    .Build();

var options = new StorageServerOptions();
config.GetSection("Storage").Bind(options);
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
