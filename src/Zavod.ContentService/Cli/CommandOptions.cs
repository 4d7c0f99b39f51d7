/*
 * Sorts the raw arguments into a command, its arguments, known options and configuration settings.
 * Parse makes one pass over them and fills a new instance, which callers then query by option
 * name, dashes included. Nothing is checked against the command, so a handler ignores options it
 * does not ask for.
 */
using Zavod.ContentService.Hosting;

namespace Zavod.ContentService.Cli;

/// <summary>
/// The command, its words, its own options (--data DIR, --urls URLS, --small ...) and
/// anything else in --Key=Value form, which is passed on as configuration.
/// </summary>
public sealed class CommandOptions
{
    /// <summary>
    /// A name missing from both lists is passed on as configuration, so a new option must be added
    /// here before Value or Flag can find it.
    /// </summary>
    private static readonly string[] ValueOptions = ["--data", "--urls", "--public-base-address", "--max-file-mib", "--max-total-mib"];
    private static readonly string[] FlagOptions = ["--small", "--force"];

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);

    public string Command { get; private set; } = "serve";

    public List<string> Arguments { get; } = [];

    public List<string> Passthrough { get; } = [];

    /// <summary>
    /// Made absolute against the current directory, so a relative --data depends on where the
    /// command is run.
    /// </summary>
    public string DataFolder => Path.GetFullPath(Value("--data") ?? DataFolders.Default());

    public string? Value(string name) => values.GetValueOrDefault(name);

    public bool Flag(string name) => flags.Contains(name);

    public static CommandOptions Parse(string[] args)
    {
        var options = new CommandOptions();
        var words = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Cut at the first "=", so a value may itself contain "=".
            var name = equals > 0 ? arg[..equals] : arg;
            if (ValueOptions.Contains(name))
            {
                // Takes "--data=DIR" or "--data DIR"; the second form also consumes the next
                // argument. A repeated option keeps its last value.
                var value = equals > 0 ? arg[(equals + 1)..] : i + 1 < args.Length ? args[++i] : throw new CommandLineException($"{arg} needs a value.");
                options.values[name] = value;
            }
            else if (arg is "--help" or "-h")
            {
                // Put first so that it becomes the command wherever it stands: "import x --help"
                // shows the help.
                words.Insert(0, "help");
            }
            else if (FlagOptions.Contains(arg))
            {
                options.flags.Add(arg);
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                // Only this one argument is kept; in "--Key Value" the value would count as a
                // command word.
                options.Passthrough.Add(arg);
            }
            else
            {
                words.Add(arg);
            }
        }
        if (words.Count > 0)
        {
            options.Command = words[0];
            options.Arguments.AddRange(words.Skip(1));
        }
        return options;
    }
}
