using System.Globalization;
using AccountService;

// A local account service on 127.0.0.1. The key id, signing key and password come from settings only:
// appsettings.json, ACCOUNTSERVICE_Account__SigningKey style variables, or --Account:SigningKey=... arguments.
// "--load-test SECONDS" runs the load tester against a service of its own (or, with "--url ADDRESS",
// against that address with the PASSPORT_* settings of the environment) and ends.
int at = Array.IndexOf(args, "--load-test");
if (at >= 0)
{
    if (at + 1 >= args.Length
        || !double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
        || !(seconds > 0))
    {
        Console.Error.WriteLine("usage: --load-test SECONDS [--url ADDRESS]");
        return 2;
    }
    int u = Array.IndexOf(args, "--url");
    string? url = u >= 0 && u + 1 < args.Length ? args[u + 1] : null;
    if (u >= 0 && url == null)
    {
        Console.Error.WriteLine("--url needs an address");
        return 2;
    }
    return LoadTest.Run(seconds, url, Console.Out, Console.Error);
}

var config = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("ACCOUNTSERVICE_")
    .AddCommandLine(args)
    .Build();

var options = new AccountServiceOptions();
config.GetSection("Account").Bind(options);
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
