/*
 * Checks what a target catalog does with the model files it finds on disk. The tests first add
 * three targets through one catalog, then change files or settings, and open a new catalog on the
 * same folder as a restart would. LoadAll takes over the usable models and leaves the others to
 * background rebuilds, which WhenIdle waits for. The BeforeRebuild hook lets a test count those
 * rebuilds or hold them back, so it has to be set before LoadAll.
 */
using System.Buffers.Binary;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;
using Zavod.Recognition.Catalog;
using Zavod.Recognition.Storage;
using Zavod.Vision;

namespace Zavod.Recognition.Tests;

/// <summary>
/// The models stored beside the pictures: loaded at start instead of rebuilt, and every model that
/// cannot be trusted rebuilt from its picture in the background while the other targets answer.
/// </summary>
public sealed class StoredModelTests : IDisposable
{
    /// <summary>
    /// Seeds of the generated photographs. Position i matches uids[i] from AddTargets, and the
    /// damage tests break the middle one.
    /// </summary>
    private static readonly int[] Photos = [801, 802, 803];
    private readonly string data = Path.Combine(Path.GetTempPath(), "zavod-recognition-models-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void StoredModelsAreLoadedAsTheyAreAndFindTheirTargets()
    {
        var uids = AddTargets();
        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        // Set by the hook if any rebuild starts; it must still be false after the searches.
        bool rebuilt = false;
        catalog.BeforeRebuild = _ => rebuilt = true;

        catalog.LoadAll();

        Assert.Equal(new CatalogProgress(3, 3, true), catalog.Progress);
        Assert.Empty(catalog.CheckModels());
        for (int i = 0; i < Photos.Length; i++)
        {
            Assert.Equal(uids[i], Find(catalog, Photos[i], 20 + i));
        }

        Assert.False(rebuilt);
    }

    /// <summary>
    /// The text picks the damage done by Damage, and the state is what CheckModels must report for
    /// it.
    /// </summary>
    public static TheoryData<string, StoredModelState> DamagedForms => new()
    {
        { "missing", StoredModelState.Missing },
        { "random bytes", StoredModelState.Damaged },
        { "cut off", StoredModelState.Truncated },
        { "older format version", StoredModelState.OtherVersion },
        { "picture replaced by hand", StoredModelState.OtherPicture },
    };

    [Theory]
    [MemberData(nameof(DamagedForms))]
    public async Task AnUntrustedModelIsRebuiltAndReportedWhileTheOtherTargetsAnswer(string form, StoredModelState expected)
    {
        var uids = AddTargets();
        var store = new TargetStore(data);
        string broken = uids[1];
        // The seed to look for afterwards: 809 when the picture was replaced, otherwise 802.
        int shownPhoto = Damage(store, broken, form);
        var logger = new ListLogger();
        var catalog = new TargetCatalog(new TargetStore(data), logger);
        using var hold = new ManualResetEventSlim(false);
        // Keeps the rebuild waiting so that the state before it can be examined. The limit of 60
        // seconds ends the wait even if the signal does not come.
        catalog.BeforeRebuild = _ => hold.Wait(TimeSpan.FromSeconds(60));
        try
        {
            catalog.LoadAll();

            // While the rebuild is held: the others answer, the broken one is not trusted.
            Assert.Equal(new CatalogProgress(2, 3, false), catalog.Progress);
            Assert.False(catalog.Progress.IsReady);
            Assert.Equal(uids[0], Find(catalog, Photos[0], 30));
            Assert.Equal(uids[2], Find(catalog, Photos[2], 31));
            // The target is not found even when its picture was replaced and the old model file is
            // intact: a model of another picture is not used.
            Assert.Null(Find(catalog, shownPhoto, 32));
            var problem = Assert.Single(catalog.CheckModels());
            Assert.Equal((broken, expected, false), (problem.Target.Uid, problem.State, problem.PictureMissing));
        }
        finally
        {
            // In finally, so a failed assertion does not leave the rebuild waiting for its full 60
            // seconds.
            hold.Set();
        }
        await catalog.WhenIdle();

        Assert.Equal(new CatalogProgress(3, 3, true), catalog.Progress);
        Assert.Equal(broken, Find(catalog, shownPhoto, 33));
        Assert.Empty(catalog.CheckModels());
        // The log line must name the target and also give the reason in the words of Describe.
        Assert.Contains(logger.Lines, l => l.Contains($"Rebuilt the model of target {broken}") && l.Contains(TargetCatalog.Describe(expected)));
        // Stored again: the next start loads it as it is.
        var next = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        next.LoadAll();
        Assert.Equal(new CatalogProgress(3, 3, true), next.Progress);
    }

    [Fact]
    public async Task OtherModelSettingsRebuildEveryModel()
    {
        AddTargets();
        // AddTargets stored its models with the default options, so a different ModelLongSide
        // makes all three outdated although files and pictures are intact.
        var changed = new RecognitionOptions { Model = new TargetModelOptions { ModelLongSide = 400 } };
        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance, options: changed);
        int rebuilds = 0;
        // Rebuilds run in the background and may overlap, so the counter is raised atomically.
        catalog.BeforeRebuild = _ => Interlocked.Increment(ref rebuilds);

        Assert.All(catalog.CheckModels(), p => Assert.Equal(StoredModelState.OtherSettings, p.State));
        catalog.LoadAll();
        await catalog.WhenIdle();

        Assert.Equal(3, rebuilds);
        Assert.Equal(3, catalog.Count);
        Assert.Empty(catalog.CheckModels());
        // The models are now those of the new settings, so the old settings would rebuild them back.
        Assert.Equal(3, new TargetCatalog(new TargetStore(data), NullLogger.Instance).CheckModels().Count);
    }

    [Fact]
    public void AWriteCutShortByAKillLeavesTheOldModelInUse()
    {
        var uids = AddTargets();
        var store = new TargetStore(data);
        var before = File.ReadAllBytes(store.ModelPath(uids[0]));
        // What a writer killed half-way leaves: a part of the new file under its temporary name.
        string leftover = store.ModelPath(uids[0]) + ".0123456789abcdef.tmp";
        File.WriteAllBytes(leftover, before[..(before.Length / 3)]);
        // Dated an hour back, so it does not look like a file that a writer is still working on.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddHours(-1));

        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        catalog.LoadAll();

        Assert.True(catalog.Progress.IsReady);
        Assert.Equal(uids[0], Find(catalog, Photos[0], 30));
        // Loading also clears away the leftover, and the model under its real name stays byte for
        // byte the same.
        Assert.False(File.Exists(leftover));
        Assert.Equal(before, File.ReadAllBytes(store.ModelPath(uids[0])));
    }

    [Fact]
    public void UpdatingThePictureStoresTheNewModelAndRemovingDeletesIt()
    {
        var uids = AddTargets();
        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        catalog.LoadAll();

        catalog.Update(uids[2], null, null, TestPictures.PhotoJpeg(808));
        Assert.True(catalog.Remove(uids[1]));

        // A new catalog knows only what is on disk, so this shows that the update and the removal
        // were stored and not just held in memory.
        var reloaded = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        reloaded.LoadAll();
        Assert.Equal(new CatalogProgress(2, 2, true), reloaded.Progress);
        Assert.Equal(uids[2], Find(reloaded, 808, 41));
        Assert.False(File.Exists(reloaded.Store.ModelPath(uids[1])));
    }

    /// <summary>
    /// Fills the folder through a catalog that is then dropped, so each test opens its own from the
    /// files. The uids come back in the order of Photos.
    /// </summary>
    private string[] AddTargets()
    {
        var catalog = new TargetCatalog(new TargetStore(data), NullLogger.Instance);
        return Photos.Select(p => catalog.Add($"Photo {p}", "m", TestPictures.PhotoJpeg(p)).Target.Uid).ToArray();
    }

    /// <summary>Damages the stored model (or picture) of <paramref name="uid"/>; the photograph a camera should now see for it.</summary>
    private static int Damage(TargetStore store, string uid, string form)
    {
        string path = store.ModelPath(uid);
        var file = File.ReadAllBytes(path);
        switch (form)
        {
            case "missing":
                File.Delete(path);
                break;
            case "random bytes":
                // The fixed seed makes the damage repeatable, and the length stays the same, so
                // only the content is wrong.
                new Random(9).NextBytes(file);
                File.WriteAllBytes(path, file);
                break;
            case "cut off":
                File.WriteAllBytes(path, file[..(file.Length / 2)]);
                break;
            case "older format version":
                // The version is a little-endian 32-bit number at offset 4. Only those four bytes
                // change, so the rest of the file remains valid.
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), TargetModelFile.FormatVersion - 1);
                File.WriteAllBytes(path, file);
                break;
            case "picture replaced by hand":
                // The model file is left alone but now describes the former picture. The rebuild
                // uses the new one, so a camera has to see 809.
                File.WriteAllBytes(store.ImagePath(uid), TestPictures.PhotoJpeg(809));
                return 809;
        }
        // The picture is unchanged in the other forms. This relies on the caller passing the uid
        // of the second target.
        return Photos[1];
    }

    /// <summary>
    /// Searches the catalog directly, without the service, and returns null when no target is
    /// recognised.
    /// </summary>
    private static string? Find(TargetCatalog catalog, int photo, int scene)
    {
        using var frame = Cv2.ImDecode(TestPictures.FrameJpeg(photo, scene), ImreadModes.Grayscale);
        return catalog.Search(frame)?.Target.Uid;
    }
}
