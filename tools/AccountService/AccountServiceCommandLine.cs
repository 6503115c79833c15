/*
 * Turns the arguments into either an exit code or a request with the merged configuration. Read
 * declares the options, lets ProgramOptions parse them, checks the one rule that spans two
 * options, and then layers the settings. The caller must look at the returned code first, because
 * the request is set only when that code is null.
 */
using System.CommandLine;
using System.Globalization;
using CommandLines;

namespace AccountService;

/// <summary>The account service's command line: the load tester's options, and the settings as "--Account:Key=value" above appsettings.json and the variables.</summary>
public static class AccountServiceCommandLine
{
    /// <summary>What the command line asks: serve, or run the load tester for <see cref="LoadSeconds"/> (against <see cref="Url"/> when given).</summary>
    public sealed record Request(IConfiguration Config, double? LoadSeconds, string? Url);

    /// <summary>The exit code to end with (help, or a bad option), or null with the request.</summary>
    public static int? Read(IReadOnlyList<string> args, out Request? request, TextWriter? output = null, TextWriter? error = null)
    {
        // Set first so that each early return below leaves it null.
        request = null;
        var load = ProgramOptions.Parsed<double?>("--load-test", "SECONDS", "runs the load tester for this long against a service of its own (or --url) and ends",
            t => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && double.IsFinite(s) ? s : null,
            "takes a positive number of seconds");
        var url = ProgramOptions.Parsed("--url", "ADDRESS", "with --load-test: the service to load, with the PASSPORT_* settings of the environment",
            t => Uri.TryCreate(t, UriKind.Absolute, out Uri? u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? t : null,
            "takes an http:// or https:// address");
        Option<string>[] settings = ProgramOptions.Settings("Account",
            new("Port", "N", "the port on 127.0.0.1; 0 picks a free one (default 0)"),
            new("KeyId", "ID", "the id of the key requests are signed with (better from ACCOUNTSERVICE_Account__KeyId)"),
            new("SigningKey", "KEY", "the key requests are signed with (better from ACCOUNTSERVICE_Account__SigningKey: a command line is seen by others)"),
            new("Password", "TEXT", "the password every test account logs in with (better from ACCOUNTSERVICE_Account__Password)"));
        Command root = ProgramOptions.Root("AccountService",
            "A local account service on 127.0.0.1. Settings come from appsettings.json, then ACCOUNTSERVICE_Account__Key variables, "
            + "then these options (also written --Account:Key value).", [load, url, .. settings]);
        int? exit = ProgramOptions.Parse(root, args, out ParseResult result, output, error);
        if (exit != null) return exit;
        double? seconds = result.GetValue(load);
        string? address = result.GetValue(url);
        // Parsing looks at each option by itself, so this dependency between the two is checked
        // here.
        if (address != null && seconds == null) return ProgramOptions.Refuse(root, "--url goes with --load-test", error);
        // A later source overrides an earlier one, so the order of these calls is the precedence.
        // The file is looked for beside the program, not in the working directory, and may be
        // absent. The variable prefix is removed and a double underscore becomes a colon:
        // ACCOUNTSERVICE_Account__Port sets Account:Port.
        IConfiguration config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("ACCOUNTSERVICE_")
            .AddInMemoryCollection(ProgramOptions.Given(result, settings))
            .Build();
        request = new Request(config, seconds, address);
        return null;
    }
}
