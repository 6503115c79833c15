using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CommandLines;

/// <summary>
/// How the program and the tools read their command lines: "--help" prints every option with its meaning and
/// ends with 0; an unknown option or a bad or missing value is named on the error stream and ends with 2.
/// </summary>
public static partial class ProgramOptions
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// The program's command, named as the program (also when a test host runs it), with "--help" and
    /// without the library's own "--version" (the content builder has an option of that name).
    /// </summary>
    public static Command Root(string name, string description, params Option[] options)
    {
        var root = new Command(name, description) { new HelpOption() };
        foreach (Option o in options) root.Options.Add(o);
        return root;
    }

    /// <summary>An option whose text <paramref name="parse"/> turns into a value, or null when the text is bad: then <paramref name="bad"/> is the message.</summary>
    public static Option<T> Parsed<T>(string name, string helpName, string description, Func<string, T?> parse, string bad)
    {
        return new Option<T>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
                T? value = parse(text);
                if (value is null) result.AddError($"{name}: {bad} (got \"{text}\")");
                return value!;
            },
        };
    }

    /// <summary>A text option that must not be empty.</summary>
    public static Option<string> Text(string name, string helpName, string description) =>
        Parsed(name, helpName, description, t => t.Length > 0 ? t : null, $"takes {helpName}");

    /// <summary>A text option that takes one of <paramref name="values"/>.</summary>
    public static Option<string> OneOf(string name, string description, params string[] values) =>
        Parsed(name, string.Join('|', values), description, t => values.Contains(t, StringComparer.Ordinal) ? t : null,
            "takes " + string.Join(" or ", values));

    /// <summary>
    /// Parses <paramref name="args"/>: the exit code to end with (0 after the help, 2 after an error) or null to go on.
    /// A setting in the configuration form "--Section:Key=value" is read as "--Section:Key value".
    /// </summary>
    public static int? Parse(Command root, IReadOnlyList<string> args, out ParseResult result, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var tokens = new List<string>();
        foreach (string a in args)
        {
            Match m = SettingForm().Match(a);
            if (!m.Success || !m.Groups["value"].Success)
            {
                tokens.Add(a);
                continue;
            }
            tokens.Add(m.Groups["name"].Value);
            tokens.Add(m.Groups["value"].Value);
        }
        result = root.Parse(tokens);
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return 0;
        }
        if (result.Errors.Count == 0) return null;
        foreach (ParseError e in result.Errors) error.WriteLine("error: " + e.Message);
        error.WriteLine(HelpHint(root));
        return UsageExitCode;
    }

    /// <summary>One key of a settings section that the command line may set: its help name (N: a number, true|false) and meaning.</summary>
    public sealed record Setting(string Key, string HelpName, string Description);

    /// <summary>The options "--Section:Key" of a settings section, each checked against its kind.</summary>
    public static Option<string>[] Settings(string section, params Setting[] settings) => settings.Select(s =>
    {
        string name = $"--{section}:{s.Key}";
        return s.HelpName switch
        {
            "N" => Parsed(name, s.HelpName, s.Description, t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? t : null, "takes a number"),
            "true|false" => Parsed(name, s.HelpName, s.Description, t => bool.TryParse(t, out _) ? t : null, "takes true or false"),
            _ => Parsed(name, s.HelpName, s.Description, t => t, "takes a text"),
        };
    }).ToArray();

    /// <summary>The settings given on the command line, keyed "Section:Key", for a configuration layer above the others.</summary>
    public static Dictionary<string, string?> Given(ParseResult result, IEnumerable<Option<string>> settings) =>
        settings.Where(o => result.GetResult(o) is { Implicit: false })
            .ToDictionary(o => o.Name[2..], o => (string?)result.GetValue(o), StringComparer.OrdinalIgnoreCase);

    /// <summary>An error found after parsing (a combination, a file that is not there): named, ends with 2.</summary>
    public static int Refuse(Command root, string message, TextWriter? error = null)
    {
        error ??= Console.Error;
        error.WriteLine("error: " + message);
        error.WriteLine(HelpHint(root));
        return UsageExitCode;
    }

    private static string HelpHint(Command root) => $"usage: {root.Name} [options] (--help lists them)";

    [GeneratedRegex(@"^(?<name>--[A-Za-z][A-Za-z0-9]*:[A-Za-z0-9:_]+)(=(?<value>.*))?$", RegexOptions.Singleline)]
    private static partial Regex SettingForm();
}
