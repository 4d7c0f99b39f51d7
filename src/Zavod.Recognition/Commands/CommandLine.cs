/*
 * Parses the argument array once, in the constructor, into a command word, further positional
 * arguments and a dictionary of options. Option and Required read that dictionary and differ in
 * how they treat an absent or empty value. HostArguments walks the raw array again, since the web
 * host parses what is left for itself.
 */
namespace Zavod.Recognition.Commands;

/// <summary>A command word, its positional arguments and its --name value options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Names are case-sensitive, and a repeated option keeps its last value.
    /// </summary>
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);

    public CommandLine(string[] args)
    {
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                string name = args[i][2..];
                int eq = name.IndexOf('=');
                if (eq >= 0)
                {
                    // Only the first = splits, so --meta=a=b gives meta the value a=b.
                    options[name[..eq]] = name[(eq + 1)..];
                }
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Advancing i here keeps the value from being read again as a positional
                    // argument.
                    options[name] = args[++i];
                }
                else
                {
                    // An option without a value is stored as empty, which Option returns as it is
                    // and Required refuses.
                    options[name] = "";
                }
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        Command = positional.Count > 0 ? positional[0] : "serve";
        Arguments = positional.Skip(1).ToList();
    }

    public string Command { get; }

    public IReadOnlyList<string> Arguments { get; }

    public string? Option(string name) => options.TryGetValue(name, out var v) ? v : null;

    public string Required(string name) =>
        Option(name) is { Length: > 0 } v ? v : throw new ArgumentException($"The option --{name} is required.");

    /// <summary>Everything but the options the commands read, passed on to the web host's configuration.</summary>
    public string[] HostArguments(string[] args, params string[] own)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (i == 0 && args[i] == Command)
            {
                continue;
            }

            if (args[i].StartsWith("--", StringComparison.Ordinal) && own.Contains(args[i][2..].Split('=')[0]))
            {
                // Skips a value by the same rule the constructor uses to take one: with own
                // "data", --data DIR --urls URL leaves --urls URL.
                if (!args[i].Contains('=') && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    i++;
                }

                continue;
            }
            rest.Add(args[i]);
        }
        return [.. rest];
    }
}
