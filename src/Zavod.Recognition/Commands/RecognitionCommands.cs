/*
 * Runs one command per process: RunAsync parses the arguments, chooses a method by the command
 * word and returns the exit code. Serve builds and runs the web application, while the management
 * commands open the data folder themselves and finish. Both ways let --data win over the
 * configured folder. Commands that need ratings or models go through OpenCatalog, whereas list and
 * remove use the bare TargetStore. Methods report bad input by throwing, and RunAsync turns the
 * expected exception types into a message.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Hosting;
using Zavod.Recognition.Settings;
using Zavod.Recognition.Storage;

namespace Zavod.Recognition.Commands;

/// <summary>The service's command line: serve, and target management straight on the data folder.</summary>
public static class RecognitionCommands
{
    /// <summary>
    /// Printed on standard output for help and on standard error after an unknown command. The text
    /// is not derived from the switch in RunAsync, so a new command or option has to be added in
    /// both places.
    /// </summary>
    public const string Help = """
        Zavod recognition service

        Usage: Zavod.Recognition [command] [options]

          serve [--urls URL] [--data DIR]         run the service (the default command)
          add --name N --image FILE (--video-url URL | --meta TEXT) [--data DIR]
                                                  add a target; --video-url stores the Base64 of the address as metadata
          update UID [--name N] [--image FILE] [--video-url URL | --meta TEXT] [--data DIR]
          list [--data DIR]                       list the targets
          remove UID [--data DIR]                 remove a target
          rate FILE                               rate a picture as a target (0-5) with its warnings
          seed --photos DIR (--video-base URL | --map FILE.json) [--data DIR]
                                                  add a target per photograph; the map is {"photo.jpg": "video address"}
          models check [--data DIR]               report targets whose stored model is missing, stale or damaged
                                                  (changes nothing; exit code 1 when there is any)
          models rebuild [UID] [--data DIR]       rebuild and store the models of all targets, or of one
          help                                    this text

        Data folder (DIR): --data DIR, else Recognition:DataDirectory, else $ZAVOD_DATA_DIR/recognition-service,
        else $XDG_DATA_HOME/zavod/recognition-service, else ~/.local/share/zavod/recognition-service
        (the folder the application's embedded service uses).

        Settings (appsettings.json, or environment variables such as Recognition__DataDirectory):
          Recognition:DataDirectory, Recognition:Clients:0:Key, Recognition:Clients:0:Secret, Recognition:Clients:0:Admin,
          Recognition:MinSearchIntervalSeconds, Recognition:DailySearchLimit, Recognition:TimestampSkewSeconds
        Without configured clients, a development credential is generated into DATA/credentials.json.
        Commands change the data folder directly; a running service sees them after a restart (use the admin API for a live one).
        Each target's built model is stored in DATA/models and loaded at start; one that is missing, cut off, damaged,
        of another version or settings, or of another picture than the stored one is rebuilt in the background.
        """;

    /// <summary>
    /// Exit codes: 0 for success, 1 for a failed command or for models found wanting, 2 for a
    /// command word that is not known. Command words are matched case-sensitively.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var line = new CommandLine(args);
        try
        {
            switch (line.Command)
            {
                case "serve":
                    // Completes only when the web application shuts down, so the 0 below reports a
                    // normal stop.
                    await ServeAsync(line, args);
                    return 0;
                case "add":
                    return Add(line);
                case "update":
                    return Update(line);
                case "list":
                    return List(line);
                case "remove":
                    return Remove(line);
                case "rate":
                    return Rate(line);
                case "seed":
                    return Seed(line);
                case "models":
                    return Models(line);
                case "help" or "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown command \"{line.Command}\".");
                    Console.Error.WriteLine(Help);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or TargetInputException or IOException or JsonException)
        {
            // Bad options, refused input, file errors and malformed JSON end as one line and exit
            // code 1. The filter lets other exception types through unhandled, so a new expected
            // failure has to use one of these types or be added to it.
            Console.Error.WriteLine("Error: " + e.Message);
            return 1;
        }
    }

    private static async Task ServeAsync(CommandLine line, string[] args)
    {
        // The data option is taken out of the host's arguments because it is applied by hand
        // below; others, such as --urls, pass through. The content root is the program's folder,
        // so appsettings.json is found whatever the current directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = line.HostArguments(args, "data"),
            ContentRootPath = AppContext.BaseDirectory,
        });
        var settings = RecognitionApp.ReadSettings(builder.Configuration);
        if (line.Option("data") is { Length: > 0 } data)
        {
            // This has to happen before Build, which resolves the data folder at once for the
            // credentials and the store.
            settings.DataDirectory = data;
        }

        var app = RecognitionApp.Build(builder, settings);
        await app.RunAsync();
    }

    private static int Add(CommandLine line)
    {
        var catalog = OpenCatalog(line);
        // The arguments are evaluated from left to right, so a missing name or missing metadata is
        // reported before the picture file is read.
        var change = catalog.Add(line.Required("name"), Metadata(line) ?? throw new ArgumentException("Give --video-url URL or --meta TEXT."),
            File.ReadAllBytes(line.Required("image")));
        Console.WriteLine($"{change.Target.Uid}\t{change.Target.Name}\trating {change.Quality.Rating}/5");
        PrintWarnings(change.Quality);
        return 0;
    }

    private static int Update(CommandLine line)
    {
        string uid = line.Arguments.Count > 0 ? line.Arguments[0] : throw new ArgumentException("Name the target: update UID ...");
        var catalog = OpenCatalog(line);
        // A null image stands for no new picture; an --image without a value counts as not given.
        var image = line.Option("image") is { Length: > 0 } path ? File.ReadAllBytes(path) : null;
        var change = catalog.Update(uid, line.Option("name"), Metadata(line), image);
        // A null change means the UID is not in the catalogue, which is reported with exit code 1
        // rather than as an exception.
        if (change is null)
        {
            Console.Error.WriteLine($"There is no target {uid}.");
            return 1;
        }
        Console.WriteLine($"{change.Target.Uid}\t{change.Target.Name}\trating {change.Quality.Rating}/5");
        PrintWarnings(change.Quality);
        return 0;
    }

    private static int List(CommandLine line)
    {
        // Reads the store alone, without building a catalogue, since the size and rating are
        // already in each record.
        var folder = DataDirectory(line);
        var store = new TargetStore(folder);
        var targets = store.List();
        foreach (var t in targets)
        {
            // Metadata that yields a video address is shown as that address; other metadata is
            // shown only by its length, which keeps one target to one line.
            string meta = VideoMetadata.ToVideoUrl(t.Metadata) is { } url ? url : $"{t.Metadata.Length} characters of metadata";
            Console.WriteLine($"{t.Uid}\t{t.Name}\t{t.Width}x{t.Height}\trating {t.Rating}/5\t{meta}");
        }

        if (targets.Count == 0)
        {
            Console.WriteLine($"The catalogue in {folder} holds no targets. Add one with \"add\", or a folder of photographs with \"seed\".");
        }

        return 0;
    }

    private static int Remove(CommandLine line)
    {
        string uid = line.Arguments.Count > 0 ? line.Arguments[0] : throw new ArgumentException("Name the target: remove UID");
        var store = new TargetStore(DataDirectory(line));
        // The UID must have the hyphenated 8-4-4-4-12 form. Anything else ends here without
        // reaching Delete, and gives the same message as a well-formed UID that the store does not
        // hold.
        if (!Guid.TryParseExact(uid, "D", out _) || !store.Delete(uid))
        {
            Console.Error.WriteLine($"There is no target {uid}.");
            return 1;
        }
        Console.WriteLine($"Removed {uid}.");
        return 0;
    }

    private static int Rate(CommandLine line)
    {
        string path = line.Arguments.Count > 0 ? line.Arguments[0] : throw new ArgumentException("Name the picture: rate FILE");
        // Needs only the picture file, no data folder. The decoded image is disposed when the
        // method returns.
        using var gray = ImageInput.Decode(File.ReadAllBytes(path), 4096, OpenCvSharp.ImreadModes.Grayscale);
        var quality = Zavod.Vision.TargetQuality.Rate(gray);
        // Spread is a fraction: 0.62 is printed as 62 percent. The exit code stays 0 even for a
        // poor picture.
        Console.WriteLine($"{path}: rating {quality.Rating}/5 ({quality.FeatureCount} features, {quality.Spread:P0} of the picture covered, {quality.TrackableCorners} corners)");
        PrintWarnings(quality);
        return 0;
    }

    private static int Seed(CommandLine line)
    {
        IReadOnlyDictionary<string, string>? map = null;
        if (line.Option("map") is { Length: > 0 } mapPath)
        {
            // A file holding just the JSON word null gives a null map, which the check below
            // treats like a missing --map.
            map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(mapPath));
        }

        string? videoBase = line.Option("video-base");
        // One source of video addresses is enough, and when both are given both are handed to the
        // Seeder. Checking before OpenCatalog means this mistake is reported without touching the
        // data folder.
        if (map is null && string.IsNullOrEmpty(videoBase))
        {
            throw new ArgumentException("Give --video-base URL or --map FILE.json.");
        }

        var catalog = OpenCatalog(line);
        int changed = Seeder.Seed(catalog, new SeedSource(line.Required("photos"), videoBase, map), ConsoleLogger());
        Console.WriteLine($"{changed} targets added or changed.");
        return 0;
    }

    private static int Models(CommandLine line)
    {
        string action = line.Arguments.Count > 0 ? line.Arguments[0] : throw new ArgumentException("Say what to do: models check, or models rebuild [UID].");
        var catalog = OpenCatalog(line);
        switch (action)
        {
            case "check":
                // Only looks: each problem is a target with no picture or with a stored model that
                // is not current.
                var problems = catalog.CheckModels();
                foreach (var (target, state, pictureMissing) in problems)
                {
                    string what = pictureMissing ? "its picture is missing" : "its model is " + TargetCatalog.Describe(state);
                    Console.WriteLine($"{target.Uid}	{target.Name}	{what}");
                }
                int total = catalog.Store.List().Count;
                Console.WriteLine($"{total - problems.Count} of {total} stored models are current.");
                // With 10 targets and 2 problems the line above says 8 of 10 and the exit code is
                // 1, so a script can test for damage without reading the output.
                return problems.Count == 0 ? 0 : 1;
            case "rebuild":
                var records = catalog.Store.List();
                if (line.Arguments.Count > 1)
                {
                    string uid = line.Arguments[1];
                    // The match is exact, including case. An unknown UID is an error, so that it
                    // cannot pass as a successful rebuild of 0 of 0 models.
                    records = [.. records.Where(r => r.Uid == uid)];
                    if (records.Count == 0)
                    {
                        Console.Error.WriteLine($"There is no target {uid}.");
                        return 1;
                    }
                }
                int rebuilt = 0;
                // Nothing is added to the index, as this process answers no searches and ends
                // after the command; the result that counts is the stored model.
                BuildWorkers.ForEach(records, catalog.BuildParallelism, CancellationToken.None, record =>
                {
                    if (catalog.Rebuild(record, addToIndex: false))
                    {
                        // The callback may run on several threads at once, so a plain increment
                        // could lose counts.
                        Interlocked.Increment(ref rebuilt);
                    }
                });
                Console.WriteLine($"Rebuilt {rebuilt} of {records.Count} models.");
                // One failed rebuild is enough for exit code 1; an empty catalogue gives 0 of 0
                // and exit code 0.
                return rebuilt == records.Count ? 0 : 1;
            default:
                throw new ArgumentException($"Unknown models action \"{action}\": use check or rebuild [UID].");
        }
    }

    /// <summary>
    /// Returns null when neither option is given: Add refuses that, while Update passes it on. An
    /// address is encoded by VideoMetadata, and --meta text is used as it stands. The test is for
    /// null, so an option given without a value still counts as given.
    /// </summary>
    private static string? Metadata(CommandLine line)
    {
        string? url = line.Option("video-url"), meta = line.Option("meta");
        if (url is not null && meta is not null)
        {
            throw new ArgumentException("Give either --video-url or --meta, not both.");
        }

        return url is not null ? VideoMetadata.FromVideoUrl(url) : meta;
    }

    /// <summary>
    /// Warnings go to standard error, which keeps the tab-separated lines on standard output clean
    /// for other programs. They do not affect the exit code.
    /// </summary>
    private static void PrintWarnings(Zavod.Vision.TargetQualityReport quality)
    {
        if (quality.IsPoor)
        {
            Console.Error.WriteLine($"Warning: a poor target ({quality.Rating}/5); it may not be recognised or tracked well.");
        }

        foreach (var w in quality.Warnings)
        {
            Console.Error.WriteLine("Warning: " + w);
        }
    }

    /// <summary>A catalog over the data folder; its index starts empty, as the commands only change the store.</summary>
    private static TargetCatalog OpenCatalog(CommandLine line) => new(new TargetStore(DataDirectory(line)), ConsoleLogger());

    private static string DataDirectory(CommandLine line)
    {
        // A relative --data is resolved against the current directory, not the program's folder.
        if (line.Option("data") is { Length: > 0 } data)
        {
            return Path.GetFullPath(data);
        }

        // Reads the folder setting without starting a web host. The environment is added last, so
        // Recognition__DataDirectory wins over appsettings.json, which may be absent. When neither
        // names a folder, ResolvedDataDirectory falls back to the default one.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .Build();
        return RecognitionApp.ReadSettings(configuration).ResolvedDataDirectory();
    }

    /// <summary>
    /// Only warnings and worse are logged, so progress messages do not mix with a command's own
    /// output.
    /// </summary>
    private static ILogger ConsoleLogger() =>
        LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning)).CreateLogger("Zavod.Recognition");
}
