using System.Globalization;

namespace Zavod.Soak.Bench;

/// <summary>
/// The soak's command line: minutes to run, where the results go, whether services fail, the random seed; or one
/// kind of visitor action repeated at a quicker pace (<see cref="Repeat"/>) with a memory sample every few seconds;
/// or no run at all, only the summary of an earlier run recomputed from its files (<see cref="Summarise"/>).
/// </summary>
internal sealed record SoakOptions(double Minutes, string OutputFolder, bool Faults, int Seed)
{
    public const string Usage =
        "xvfb-run -n N -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Zavod.Soak.Bench -- [MINUTES] [--out DIR] [--no-faults] [--seed N] [--port P]\n" +
        "  [--repeat video|ar|photos|articles|search|outage|idle] [--pace FACTOR] [--sample-seconds S] [--trim]\n" +
        "or: dotnet run -c Release --project bench/Zavod.Soak.Bench -- --summarise DIR";

    /// <summary>The embedded content service's usual port: the recognition targets' videos point at it.</summary>
    public const int DefaultContentPort = 48726;

    /// <summary>The embedded content service's port; another than the usual lets a second run share the machine.</summary>
    public int ContentPort { get; init; } = DefaultContentPort;

    /// <summary>The one visitor action repeated for the whole run, or null for the day's mix.</summary>
    public RepeatAction? Repeat { get; init; }

    /// <summary>The visitor's waits are multiplied by this (1: about one action a second).</summary>
    public double Pace { get; init; } = 1;

    /// <summary>Seconds between the memory samples of a repeat run.</summary>
    public double SampleSeconds { get; init; } = 5;

    /// <summary>Hands the C heap's free pages back to the system at every memory sample (an experiment).</summary>
    public bool Trim { get; init; }

    /// <summary>The folder of an earlier run whose summary is to be recomputed; no run then.</summary>
    public string? Summarise { get; init; }

    public static SoakOptions Parse(string[] args)
    {
        var minutes = 120.0;
        var output = Path.Combine(Path.GetTempPath(), "zavod-soak");
        var faults = true;
        var seed = 18;
        var port = DefaultContentPort;
        RepeatAction? repeat = null;
        double? pace = null;
        var sampleSeconds = 5.0;
        var trim = false;
        string? summarise = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--no-faults":
                    faults = false;
                    break;
                case "--seed" when i + 1 < args.Length:
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--port" when i + 1 < args.Length:
                    port = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--repeat" when i + 1 < args.Length:
                    repeat = Enum.TryParse<RepeatAction>(args[++i], ignoreCase: true, out var action) && Enum.IsDefined(action)
                        ? action
                        : throw new FormatException($"No such action to repeat: {args[i]}");
                    break;
                case "--pace" when i + 1 < args.Length:
                    pace = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--sample-seconds" when i + 1 < args.Length:
                    sampleSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--trim":
                    trim = true;
                    break;
                case "--summarise" when i + 1 < args.Length:
                    summarise = Path.GetFullPath(args[++i]);
                    break;
                default:
                    minutes = double.Parse(args[i], CultureInfo.InvariantCulture);
                    break;
            }
        }

        // A repeat run is about one action: the services fail only when the outage is the action.
        return new SoakOptions(minutes, Path.GetFullPath(output), repeat is null ? faults : repeat == RepeatAction.Outage, seed)
        {
            ContentPort = port,
            Repeat = repeat,
            Pace = pace ?? (repeat is null ? 1 : 0.3),
            SampleSeconds = sampleSeconds,
            Trim = trim,
            Summarise = summarise,
        };
    }
}
