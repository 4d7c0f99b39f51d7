/*
 * Turns the process arguments into one operator command and its exit code. RunAsync parses the
 * arguments, picks a handler by the command word and translates the exceptions that handler throws
 * into a line on standard error. The handlers share no state: they take the data folder and their
 * switches from the parsed options and leave the real work to the hosting, seeding, importing and
 * storage classes. Serving lasts until shutdown, while the other commands finish their work and
 * return.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;
using Zavod.ContentService.Hosting;
using Zavod.ContentService.Importing;
using Zavod.ContentService.Seeding;
using Zavod.ContentService.Storage;

namespace Zavod.ContentService.Cli;

/// <summary>The operator's commands: serve, seed, import, list news, help.</summary>
public static class CommandLine
{
    /// <summary>
    /// Used by serve when --urls is absent; the help text repeats this address, so change both
    /// together.
    /// </summary>
    public const string DefaultUrls = "https://127.0.0.1:5443";

    /// <summary>
    /// Printed as it stands by Help. Option names and defaults are plain text here, so a change in
    /// CommandOptions or in a handler must be copied by hand.
    /// </summary>
    public const string HelpText = """
        Zavod content service: the plant's news, history articles, photo and video albums,
        with their pictures and videos under /media/.

        Usage: dotnet run --project src/Zavod.ContentService -- COMMAND [OPTIONS]

        Commands:
          serve                 Run the service (the default command). Seeds the database first if it is empty.
            --urls URLS         Addresses to listen on, separated by ";" (default https://127.0.0.1:5443).
                                Use http://127.0.0.1:PORT for plain HTTP, e.g. for benchmarks.
            --public-base-address ADDRESS
                                Scheme and host written into records (default: the address listened on).
            --Key=Value         Any ASP.NET Core setting, e.g. --Content:Certificate:Path=/etc/zavod/cert.pem
                                --Content:Certificate:KeyPath=/etc/zavod/key.pem (a deployment's own certificate;
                                without one, HTTPS uses a self-signed loopback certificate kept in DIR/certs/).
          seed                  Replace the content with the generated seed content (pictures and videos included).
            --small             A handful of items and two short videos (for tests).
            --force             Seed even though the database already holds content (it is replaced).
          import FOLDER         Replace the content with FOLDER/content.json and the media files it names.
                                Format: see README.md next to the project; in short:
                                  { "tags": [{"id":1,"name":"Завод"}],
                                    "news": [{"id":1,"published":"2025-03-14","date":"14.03.2025","name":"...",
                                              "text":"<p>...</p>","tags":[1],"mainPic":"news/1.jpg",
                                              "video":"","otherPics":[]}],
                                    "articleGroups": [{"id":1,"name":"...","items":[{"id":1,"name":"...","text":"...",
                                                       "pic":"history/1.jpg","file":""}]}],
                                    "photoAlbums": [{"id":1,"name":"...","text":"...","mainPic":"a/cover.jpg",
                                                     "pictures":["a/1.jpg"]}],
                                    "videos": [{"id":1,"published":"2025-01-20","name":"...","preview":"v/1.jpg",
                                                "video":"v/1.mp4"}],
                                    "videoAlbums": [{"id":1,"name":"...","videos":[1]}] }
                                Media values are paths inside FOLDER, http(s) addresses, or "" for none.
                                Media files are regular files of type JPEG, PNG, WebP or MP4 (by content).
            --max-file-mib N    Largest media file taken, in MiB (default 1024).
            --max-total-mib N   Most media taken in all, in MiB (default 20480); 256 MiB must stay free on the disk.
          list news             Print the stored news, newest first.
          help                  Show this text.

        Common option:
          --data DIR            Data folder: database content.db, media/, certs/ (default $ZAVOD_DATA_DIR/content-service,
                                else $XDG_DATA_HOME/zavod/content-service, else ~/.local/share/zavod/content-service).
        """;

    /// <summary>
    /// Returns 0 for success, 1 for a refused import and 2 for a command used wrongly, so scripts
    /// can tell the cases apart. Other exceptions from a handler are not caught here.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = CommandOptions.Parse(args);
        try
        {
            // Command words match exactly, case included. "list" needs the single argument "news";
            // "list" alone or "list tags" falls through to Unknown.
            return options.Command switch
            {
                "help" or "--help" or "-h" => Help(),
                "serve" => await ServeAsync(options),
                "seed" => await SeedAsync(options),
                "import" => Import(options),
                "list" when options.Arguments is ["news"] => ListNews(options),
                _ => Unknown(options),
            };
        }
        catch (ImportException error)
        {
            // Only the message is printed, without a stack trace, because it is meant for the
            // operator.
            await Console.Error.WriteLineAsync($"Import refused, nothing changed: {error.Message}");
            return 1;
        }
        catch (CommandLineException error)
        {
            await Console.Error.WriteLineAsync(error.Message);
            return 2;
        }
    }

    private static int Help()
    {
        Console.WriteLine(HelpText);
        return 0;
    }

    /// <summary>
    /// Echoes the command together with its arguments, so "list tags" is reported whole and not as
    /// an unknown "list". Both lines go to standard error, keeping standard output empty.
    /// </summary>
    private static int Unknown(CommandOptions options)
    {
        Console.Error.WriteLine($"Unknown command \"{string.Join(' ', [options.Command, .. options.Arguments])}\".");
        Console.Error.WriteLine("Run with \"help\" for the list of commands.");
        return 2;
    }

    /// <summary>
    /// Builds and starts the service, logs where it listens and then holds the process until
    /// shutdown is requested; the app is disposed on the way out.
    /// </summary>
    private static async Task<int> ServeAsync(CommandOptions options)
    {
        SocketCompletions.InlineUnlessSet();
        var urls = (options.Value("--urls") ?? DefaultUrls).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        await using var app = await ServiceApp.BuildAsync(new ServiceSettings
        {
            DataFolder = options.DataFolder,
            Urls = urls,
            PublicBaseAddress = options.Value("--public-base-address"),
            ConfigurationArguments = options.Passthrough,
        });
        await app.StartAsync();
        // Read only after StartAsync, since the server fills in the bound addresses then; a
        // requested port 0 shows here as the port really taken.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var certificate = app.Services.GetRequiredService<ServiceCertificate>().Certificate;
        app.Logger.LogInformation("Content service listening on {Addresses}, data folder {Folder}", string.Join(", ", addresses), options.DataFolder);
        // There may be no certificate, in which case no hash is logged. The hash is what a client
        // needs to pin the certificate.
        if (certificate is not null)
        {
            app.Logger.LogInformation("Certificate SHA-256 {Hash}", LoopbackCertificate.Sha256Hex(certificate));
        }

        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// Replaces the content with the generated seed, then records which size was seeded.
    /// </summary>
    private static async Task<int> SeedAsync(CommandOptions options)
    {
        using var loggers = ConsoleLoggers();
        var database = ContentDatabase.Open(options.DataFolder);
        // Existing content stops the command with exit code 2 before anything is replaced, unless
        // --force is given. An empty database needs no flag.
        if (database.HasContent() && !options.Flag("--force"))
        {
            throw new CommandLineException($"{database.Path} already holds content; add --force to replace it with the seed.");
        }

        var size = options.Flag("--small") ? SeedSize.Small : SeedSize.Full;
        await ContentSeeder.SeedAsync(database, DataFolders.Media(options.DataFolder), size, loggers.CreateLogger("Zavod.ContentService.Seed"));
        // Written last, so a seeding that throws leaves no new marker behind. The text is the name
        // of the size, "Small" or "Full".
        await File.WriteAllTextAsync(Path.Combine(options.DataFolder, ServiceApp.SeedMarkerFile), size.ToString());
        return 0;
    }

    private static int Import(CommandOptions options)
    {
        // Exactly one folder is required; none, or two as in "import a b", ends with the usage
        // message.
        if (options.Arguments is not [var folder])
        {
            throw new CommandLineException("Usage: import FOLDER");
        }

        var defaults = ImportLimits.Default;
        // Each limit falls back to its own default when its option is absent, and the other limits
        // in the record stay as they are.
        var limits = defaults with
        {
            MaxFileBytes = Mebibytes(options, "--max-file-mib") ?? defaults.MaxFileBytes,
            MaxTotalBytes = Mebibytes(options, "--max-total-mib") ?? defaults.MaxTotalBytes,
        };
        // Disposing the factory at the end writes out log lines still queued by the console
        // logger, which a quick exit could otherwise lose.
        using var loggers = ConsoleLoggers();
        ContentImporter.Import(folder, options.DataFolder, loggers.CreateLogger("Zavod.ContentService.Import"), limits);
        return 0;
    }

    /// <summary>
    /// Reads a size option given in MiB and returns bytes, or null when the option is absent so
    /// that the caller can apply its default. "1024" gives 1,073,741,824.
    /// </summary>
    private static long? Mebibytes(CommandOptions options, string name)
    {
        var text = options.Value(name);
        if (text is null)
        {
            return null;
        }

        // NumberStyles.None admits digits only, so "-1", "+5", "1.5" and " 5" are refused, as is
        // 0. The upper bound keeps the multiplication far inside a long: 999,999,999 MiB is about
        // 1.05e15 bytes.
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value is > 0 and < 1_000_000_000
            ? value * 1024 * 1024
            : throw new CommandLineException($"{name} needs a positive whole number of MiB, got \"{text}\".");
    }

    /// <summary>
    /// Prints one line per news item, then the count, or a hint on how to fill the catalogue when
    /// there is none.
    /// </summary>
    private static int ListNews(CommandOptions options)
    {
        var repository = new ContentRepository(ContentDatabase.Open(options.DataFolder));
        // Tag names are looked up by id below; ToDictionary throws if two tags share an id.
        var tags = repository.GetTags().ToDictionary(t => t.Id, t => t.Name);
        // The base address is a placeholder, as no service runs here and the addresses are not
        // printed. The picture test below compares against the same text, so the two must stay
        // equal.
        var news = repository.GetNewsPage(0, -1, new MediaAddresses("https://service"));
        foreach (var item in news)
        {
            // A tag id without a stored name is printed as its number, for example "#7".
            var hashtags = string.Join(' ', item.Tags.Select(t => "#" + tags.GetValueOrDefault(t, t.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            // A main picture equal to the bare base address means that the item has none. An item
            // with a picture and three others ends in " [picture] [+3 pictures]".
            var marks = (item.MainPic == "https://service" ? "" : " [picture]") + (item.Video.Length > 0 ? " [video]" : "")
                + (item.OtherPics.Length > 0 ? $" [+{item.OtherPics.Length} pictures]" : "");
            Console.WriteLine($"{item.Id,5}  {item.Date}  {item.Name}  {hashtags}{marks}");
        }
        Console.WriteLine(news.Length == 0
            ? $"The catalogue in {options.DataFolder} holds no news. Seed it with \"seed\" (the fictional plant's content) or \"import FOLDER\"."
            : $"{news.Length} news");
        return 0;
    }

    /// <summary>
    /// Gives seed and import a logger outside the web host, which sets up its own. The caller owns
    /// the factory and must dispose it.
    /// </summary>
    private static ILoggerFactory ConsoleLoggers() =>
        LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information));
}
