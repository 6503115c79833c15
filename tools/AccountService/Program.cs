using AccountService;

// A local account service on 127.0.0.1. The key id, signing key and password come from settings only:
// appsettings.json, ACCOUNTSERVICE_Account__SigningKey style variables, or --Account:SigningKey=... arguments.
// "--load-test SECONDS" runs the load tester against a service of its own (or, with "--url ADDRESS",
// against that address with the PASSPORT_* settings of the environment) and ends.
int? exit = AccountServiceCommandLine.Read(args, out AccountServiceCommandLine.Request? request);
if (exit != null) return exit.Value;
if (request!.LoadSeconds is double seconds) return LoadTest.Run(seconds, request.Url, Console.Out, Console.Error);

var options = new AccountServiceOptions();
try
{
    request.Config.GetSection("Account").Bind(options);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("error: a setting does not read: " + (e.InnerException?.Message ?? e.Message));
    return 2;
}
options.Quiet = false;

try
{
    await using AccountServer server = await AccountServer.StartAsync(options);
    Console.WriteLine($"account service on 127.0.0.1:{server.Port}");
    var ended = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; ended.TrySetResult(); };
    await ended.Task;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
