/*
 * Exercises the recognition service's parts in process, without starting a host: the command line,
 * the default data folder, seeding, loading of damaged stores, model checks and rebuilds, the
 * generated credential and the image header reader. Tests build a TargetStore and usually a
 * TargetCatalog over a temporary folder, change files behind their back where damage is wanted,
 * then look at exit codes, printed text or search results. Console output and environment
 * variables belong to the whole process, so tests that replace them put the old values back in a
 * finally block.
 */
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Commands;
using Zavod.Recognition.Settings;
using Zavod.Recognition.Storage;

namespace Zavod.Recognition.Tests;

/// <summary>The command line and the seeding, straight on a temporary data folder.</summary>
public sealed class CommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// name and cannot see another's targets.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "zavod-recognition-cmd-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests, such as the image header one, never create the folder, and Directory.Delete
        // throws when it is absent.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task AddStoresTheVideoAddressAsBase64AndRemoveDeletesIt()
    {
        Directory.CreateDirectory(data);
        string photo = Path.Combine(data, "photo.jpg");
        File.WriteAllBytes(photo, TestPictures.PhotoJpeg(42));

        Assert.Equal(0, await RecognitionCommands.RunAsync(["add", "--name", "Домна", "--image", photo, "--video-url", "http://host/v/domna.mp4", "--data", data]));
        // A new TargetStore is opened on the folder for each look, so the assertions see what the
        // command left on disk and not something held in memory.
        var target = Assert.Single(new TargetStore(data).List());
        Assert.Equal("Домна", target.Name);
        Assert.Equal("aHR0cDovL2hvc3Qvdi9kb21uYS5tcDQ=", target.Metadata);
        Assert.True(File.Exists(Path.Combine(data, "images", target.Uid + ".jpg")));

        Assert.Equal(0, await RecognitionCommands.RunAsync(["remove", target.Uid, "--data", data]));
        Assert.Empty(new TargetStore(data).List());
        // Exit code 1 means a known command that could not do its work, here a target already gone
        // and then a picture file that does not exist; 2 is for a command word that is not known.
        Assert.Equal(1, await RecognitionCommands.RunAsync(["remove", target.Uid, "--data", data]));
        Assert.Equal(1, await RecognitionCommands.RunAsync(["add", "--name", "x", "--image", Path.Combine(data, "missing.jpg"), "--video-url", "http://h/v.mp4", "--data", data]));
        Assert.Equal(2, await RecognitionCommands.RunAsync(["frobnicate"]));
    }

    [Fact]
    public void TheDataFolderIsTheOneTheApplicationUsesWithTheSameOverride()
    {
        var previous = (Zavod: Environment.GetEnvironmentVariable("ZAVOD_DATA_DIR"), Xdg: Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", data);
            Assert.Equal(Path.Combine(data, "recognition-service"), RecognitionSettings.DefaultDataDirectory());

            // Null deletes the variable, so the next answer has to come from XDG_DATA_HOME, where
            // a "zavod" level is added that the override does not have.
            Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
            Assert.Equal(Path.Combine(data, "zavod", "recognition-service"), RecognitionSettings.DefaultDataDirectory());

            // A folder an earlier version made is kept in use while it is the only one.
            Directory.CreateDirectory(Path.Combine(data, "zavod", "recognition"));
            Assert.Equal(Path.Combine(data, "zavod", "recognition"), RecognitionSettings.DefaultDataDirectory());
            // With both folders present the "recognition-service" one wins, so the fallback holds
            // only until that folder exists.
            Directory.CreateDirectory(Path.Combine(data, "zavod", "recognition-service"));
            Assert.Equal(Path.Combine(data, "zavod", "recognition-service"), RecognitionSettings.DefaultDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZAVOD_DATA_DIR", previous.Zavod);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous.Xdg);
        }
    }

    [Fact]
    public async Task ListingAnEmptyCatalogueSaysSoAndHowToFillIt()
    {
        Directory.CreateDirectory(data);
        var output = new StringWriter();
        var console = Console.Out;
        // The list command prints to Console.Out, so the writer is swapped for the length of the
        // call; without the restore, later output of the test run would vanish into this
        // StringWriter.
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, await RecognitionCommands.RunAsync(["list", "--data", data]));
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.Contains("holds no targets", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("\"seed\"", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("recognition-service", RecognitionCommands.Help, StringComparison.Ordinal);
    }

    [Fact]
    public void SeedMakesOneTargetPerPhotographAndIsIdempotent()
    {
        string photos = Path.Combine(data, "photos");
        Directory.CreateDirectory(photos);
        File.WriteAllBytes(Path.Combine(photos, "blast-furnace.jpg"), TestPictures.PhotoJpeg(61));
        File.WriteAllBytes(Path.Combine(photos, "rolling-mill.jpg"), TestPictures.PhotoJpeg(62));
        // A file that is not a picture lies among the photographs to show that seeding passes over
        // it: the count below is 2, not 3.
        File.WriteAllText(Path.Combine(photos, "readme.txt"), "not a photograph");
        var catalog = new TargetCatalog(new TargetStore(Path.Combine(data, "db")), NullLogger.Instance);
        // The map is keyed by file name with its extension and overrides the address otherwise
        // built from the base address and the photograph's name. Here rolling-mill.jpg gets
        // mill.mp4, while blast-furnace.jpg, which has no entry, gets blast-furnace.mp4.
        var map = new Dictionary<string, string> { ["rolling-mill.jpg"] = "http://content/media/videos/mill.mp4" };

        Assert.Equal(2, Seeder.Seed(catalog, new SeedSource(photos, "http://content/media/videos", map), NullLogger.Instance));
        var targets = catalog.List().ToDictionary(t => t.Name);
        Assert.Equal(["blast-furnace", "rolling-mill"], targets.Keys.Order());
        Assert.Equal("http://content/media/videos/blast-furnace.mp4", VideoMetadata.ToVideoUrl(targets["blast-furnace"].Metadata));
        Assert.Equal("http://content/media/videos/mill.mp4", VideoMetadata.ToVideoUrl(targets["rolling-mill"].Metadata));

        // Seed returns how many targets it added or changed, so an identical second run gives 0.
        Assert.Equal(0, Seeder.Seed(catalog, new SeedSource(photos, "http://content/media/videos", map), NullLogger.Instance));
        // Only blast-furnace takes its address from the base, so the new base changes that one
        // target and the result is 1; rolling-mill keeps its mapped address. The total stays at 2
        // because the change does not leave a second target behind.
        Assert.Equal(1, Seeder.Seed(catalog, new SeedSource(photos, "http://other/videos", map), NullLogger.Instance));
        Assert.Equal(2, catalog.List().Count);
    }

    [Fact]
    public void LoadingSkipsTargetsWhosePicturesAreMissingOrDamagedAndKeepsTheRest()
    {
        var store = new TargetStore(data);
        var catalog = new TargetCatalog(store, NullLogger.Instance);
        var good = catalog.Add("good", "m", TestPictures.PhotoJpeg(71)).Target;
        var missing = catalog.Add("missing", "m", TestPictures.PhotoJpeg(72)).Target;
        var damaged = catalog.Add("damaged", "m", TestPictures.PhotoJpeg(73)).Target;
        var cut = catalog.Add("cut", "m", TestPictures.PhotoJpeg(74)).Target;
        // Three kinds of harm are done to the stored pictures: one file gone, one replaced by
        // text, and one cut to half its length, which still begins like a proper JPEG.
        File.Delete(store.ImagePath(missing.Uid));
        File.WriteAllBytes(store.ImagePath(damaged.Uid), Encoding.ASCII.GetBytes("not a picture at all"));
        var whole = File.ReadAllBytes(store.ImagePath(cut.Uid));
        File.WriteAllBytes(store.ImagePath(cut.Uid), whole[..(whole.Length / 2)]);

        // A second catalogue over the same folder stands for a restart: it has only the files to
        // go by, not what the first one built in memory.
        var reloaded = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        reloaded.LoadAll();

        // Count covers the targets that loaded and can be found, List all stored records. The
        // three harmed targets therefore stay listed, where they can still be seen and removed.
        Assert.Equal(1, reloaded.Count);
        Assert.Equal(4, reloaded.List().Count);
        // The frame shows photograph 71, the picture of the "good" target, so the search proves
        // that the survivor is usable and not merely counted.
        using var frame = OpenCvSharp.Cv2.ImDecode(TestPictures.FrameJpeg(71, 5), OpenCvSharp.ImreadModes.Grayscale);
        Assert.Equal(good.Uid, reloaded.Search(frame)?.Target.Uid);
    }

    [Fact]
    public async Task ModelsCheckReportsWithoutChangingAnythingAndRebuildMendsThem()
    {
        var store = new TargetStore(data);
        var catalog = new TargetCatalog(store, NullLogger.Instance);
        var cut = catalog.Add("cut", "m", TestPictures.PhotoJpeg(75)).Target;
        var fine = catalog.Add("fine", "m", TestPictures.PhotoJpeg(76)).Target;
        var whole = File.ReadAllBytes(store.ModelPath(cut.Uid));
        // The whole model is kept in memory first, because it serves twice below: to show that the
        // check left the cut file alone, and that the rebuild restored it.
        File.WriteAllBytes(store.ModelPath(cut.Uid), whole[..100]);

        var (code, output) = await RunAsync("models", "check", "--data", data);
        Assert.Equal(1, code);
        Assert.Contains($"{cut.Uid}\tcut\tits model is cut off", output);
        Assert.DoesNotContain(fine.Uid, output);
        Assert.Contains("1 of 2 stored models are current.", output);
        // The file still holds its first 100 bytes, so "check" only reports and leaves the mending
        // to "rebuild".
        Assert.Equal(whole[..100], File.ReadAllBytes(store.ModelPath(cut.Uid)));

        Assert.Equal(0, (await RunAsync("models", "rebuild", cut.Uid, "--data", data)).Code);
        // The "is var" pattern always matches; it only gives the awaited result a name inside the
        // expression, so the default branch is never taken.
        Assert.Equal((0, "2 of 2 stored models are current."), ((await RunAsync("models", "check", "--data", data)) is var after ? (after.Code, after.Output.Trim()) : default));
        // Comparing byte for byte requires model building to be deterministic: the same picture
        // must give the same file. Randomness or a time stamp in the model would break this line.
        Assert.Equal(whole, File.ReadAllBytes(store.ModelPath(cut.Uid)));

        File.Delete(store.ModelPath(fine.Uid));
        // Without a UID the command rebuilds all models, current ones too: just one file is
        // missing here, yet the report says 2 of 2.
        var all = await RunAsync("models", "rebuild", "--data", data);
        Assert.Equal((0, "Rebuilt 2 of 2 models."), (all.Code, all.Output.Trim()));
        Assert.True(File.Exists(store.ModelPath(fine.Uid)));
        Assert.Equal(1, (await RunAsync("models", "rebuild", Guid.NewGuid().ToString("D"), "--data", data)).Code);
        // An unknown word after "models" gives 1, unlike an unknown top-level command, which gives
        // 2.
        Assert.Equal(1, (await RunAsync("models", "mend", "--data", data)).Code);
        Assert.Contains("models check", RecognitionCommands.Help);
        Assert.Contains("models rebuild [UID]", RecognitionCommands.Help);
    }

    [Fact]
    public async Task SeedingInTheBackgroundCountsEveryNewPhotographAtOnce()
    {
        string photos = Path.Combine(data, "photos");
        Directory.CreateDirectory(photos);
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllBytes(Path.Combine(photos, $"photo-{i}.jpg"), TestPictures.PhotoJpeg(90 + i));
        }

        // Three builds at a time for five photographs, so some have to wait their turn and the
        // progress has to stay right across several rounds.
        var catalog = new TargetCatalog(new TargetStore(Path.Combine(data, "db")), NullLogger.Instance) { BuildParallelism = 3 };

        var seeding = Seeder.SeedInBackground(catalog, new SeedSource(photos, "http://content/media/videos"), NullLogger.Instance);
        // Read before the task is awaited: the total must already be 5 when SeedInBackground
        // returns, or whoever watches the progress would see it grow during the work.
        Assert.Equal(5, catalog.Progress.Total);
        Assert.Equal(5, await seeding);

        Assert.Equal(new CatalogProgress(5, 5, true), catalog.Progress);
        Assert.Empty(catalog.CheckModels());
        // Scene photographs were made from 90 + i, so a frame of 92 must lead to "photo-2". This
        // catches models attached to the wrong target when several are built at once.
        using var frame = OpenCvSharp.Cv2.ImDecode(TestPictures.FrameJpeg(92, 5), OpenCvSharp.ImreadModes.Grayscale);
        Assert.Equal("photo-2", catalog.Search(frame)?.Target.Name);
    }

    /// <summary>
    /// Runs a command and returns its exit code with all it printed. The command is awaited inside
    /// the try, so the writer stays in place until the command has ended, and is restored even if
    /// it throws.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        var previous = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            int code = await RecognitionCommands.RunAsync(args);
            return (code, output.ToString());
        }
        finally
        {
            Console.SetOut(previous);
        }
    }

    [Fact]
    public void GeneratedCredentialIsPrivateAndKeptAcrossStarts()
    {
        // The data folder does not exist yet, so the first call has to create it along with the
        // credential. The second call gets equally empty settings and can only return the same
        // pair by reading what was stored.
        var first = CredentialBootstrap.Ensure(new RecognitionSettings(), data);
        var second = CredentialBootstrap.Ensure(new RecognitionSettings(), data);
        Assert.Equal(first[0].Key, second[0].Key);
        Assert.Equal(first[0].Secret, second[0].Secret);
        Assert.True(first[0].Secret.Length >= 40);
        // File.GetUnixFileMode is not supported on Windows, so this test needs a Unix system. The
        // comparison is exact: owner read and write, with no bit set for group or others.
        var mode = File.GetUnixFileMode(Path.Combine(data, CredentialBootstrap.FileName));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        // The generated file is still in the folder at this point, yet the result holds the
        // configured client alone: clients in the settings replace the stored credential and are
        // not added to it.
        var configured = CredentialBootstrap.Ensure(new RecognitionSettings { Clients = [new ClientCredential { Key = "k", Secret = "s" }] }, data);
        Assert.Equal("k", Assert.Single(configured).Key);
    }

    [Theory]
    [InlineData(640, 480, "jpeg")]
    [InlineData(4097, 16, "jpeg")]
    [InlineData(33, 4096, "png")]
    public void HeaderGivesTheSizeWithoutDecoding(int width, int height, string kind)
    {
        // Mat takes rows before columns, hence height first. Unequal sides in each case make a
        // swap of the two in the header reader show up.
        using var image = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC1, OpenCvSharp.Scalar.All(7));
        OpenCvSharp.Cv2.ImEncode(kind == "png" ? ".png" : ".jpg", image, out var bytes);
        var header = ImageHeader.Read(bytes);
        Assert.Equal(new ImageHeader(kind, width, height), header);
        // A kind the reader does not handle gives null and no exception, so callers have to check
        // for it.
        Assert.Null(ImageHeader.Read(Encoding.ASCII.GetBytes("GIF89a....")));
    }
}
