/*
 * Turns the program's arguments into one immutable record in a single left-to-right pass. Each
 * option copies the record with one property replaced, so a repeated option keeps its last value
 * and an absent one its initializer. Bad input raises ArgumentException, which Program.Main prints
 * with the usage text before returning 2. Scene names are not checked here; Main does that once
 * the scenes are registered.
 */
using System.Globalization;
using Zavod.App.Shell;

namespace Zavod.App;

/// <summary>The application's command line.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// Written by hand, so a change to the switch in Parse or to a default must be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: zavod [options]
          --scene NAME [ARGS]      start in this scene instead of the launch scene; developer
                                   scenes: gallery (every widget), card-list (500 cards),
                                   ar-check (camera, tracking, recognition),
                                   video-check FILE_OR_URL (the video player)
          --screenshot PATH        save a PNG screenshot of the window
          --screenshot-after SEC   when to take it (default 1)
          --exit-after SEC         close the window after this many seconds
          --help                   show this text
        Keys: Escape is the phone's back key.
        """;

    public string Scene { get; init; } = SceneNames.Launch;

    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfterSeconds { get; init; } = 1;

    public double? ExitAfterSeconds { get; init; }

    public bool ShowHelp { get; init; }

    public IReadOnlyList<string> SceneArguments { get; init; } = [];

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        var sceneArguments = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index: with --scene at 0 it returns args[1] and the loop
            // resumes at 2. The value is taken even if it begins with dashes. On a missing value
            // the index has not moved, so the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--scene":
                    result = result with { Scene = Value() };
                    break;
                case "--screenshot":
                    result = result with { ScreenshotPath = Value() };
                    break;
                case "--screenshot-after":
                    result = result with { ScreenshotAfterSeconds = Seconds(Value()) };
                    break;
                case "--exit-after":
                    result = result with { ExitAfterSeconds = Seconds(Value()) };
                    break;
                case "--help" or "-h":
                    result = result with { ShowHelp = true };
                    break;
                default:
                    // Only a double dash marks an unknown option; other words, wherever they
                    // stand, go to the scene in order.
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"Unknown option {args[i]}.");
                    }

                    sceneArguments.Add(args[i]);
                    break;
            }
        }

        return result with { SceneArguments = sceneArguments };
    }

    /// <summary>
    /// The invariant culture makes "1.5" parse alike on every machine; "-1" and "NaN" both fail the
    /// comparison with zero.
    /// </summary>
    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0
            ? seconds
            : throw new ArgumentException($"'{text}' is not a number of seconds.");
}
