using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zavod.Recognition.Storage;
using Zavod.Vision;

namespace Zavod.Recognition.Catalog;

/// <summary>
/// The targets as the service sees them: the stored records, pictures and built models, and the
/// recognition index made from those models. Every change goes to the store first, then to the index.
/// </summary>
public sealed class TargetCatalog
{
    public const int MaxMetadataBytes = 1024 * 1024;
    public const int MaxNameLength = 200;

    /// <summary>Stored pictures are scaled down to this longer side: enough for recognition and tracking.</summary>
    public const int StoredLongSide = 1024;

    /// <summary>From this many targets on, loading ends with a full collection to hand its garbage back.</summary>
    private const int LargeCatalog = 2000;

    private readonly TargetStore store;
    private readonly ModelStore models;
    private readonly RecognitionIndex index;
    private readonly ILogger logger;
    private readonly int maxImageSide;
    private readonly Lock writeLock = new();
    private readonly Lock backgroundLock = new();
    private readonly List<Task> background = [];
    private readonly PictureTwins twins = new();
    private readonly CancellationTokenSource stopping = new();
    private int pending;
    private int bulkLoads;

    public TargetCatalog(TargetStore store, ILogger logger, int maxImageSide = 4096, RecognitionOptions? options = null)
    {
        this.store = store;
        this.logger = logger;
        this.maxImageSide = maxImageSide;
        index = new RecognitionIndex(options);
        models = new ModelStore(store, index.Options.Model);
    }

    public TargetStore Store => store;

    /// <summary>Models built at once when many are (rebuilds, seeding); the rest of the machine keeps the other cores.</summary>
    public int BuildParallelism { get; init; } = Environment.ProcessorCount;

    /// <summary>For tests: runs before each background rebuild, so one can be held while searches go on.</summary>
    internal Action<TargetRecord>? BeforeRebuild { get; set; }

    /// <summary>Targets in the index (searchable, but for those of a bulk load still being filed).</summary>
    public int Count => index.Count;

    /// <summary>
    /// Targets in the index of all the catalog holds or is adding in the background. Targets added by
    /// a bulk load (<see cref="AddInBulk"/>) count once they are in, and are searchable once it ends;
    /// <see cref="CatalogProgress.IsReady"/> holds when nothing is pending any more.
    /// </summary>
    public CatalogProgress Progress
    {
        get
        {
            int left = Volatile.Read(ref pending);
            bool filing = Volatile.Read(ref bulkLoads) > 0;
            int ready = index.Count;
            return new CatalogProgress(ready, ready + left, left == 0 && !filing);
        }
    }

    /// <summary>Background work stops at the next target once this is cancelled.</summary>
    public CancellationToken Stopping => stopping.Token;

    /// <summary>Completes when the background work started so far (rebuilds, seeding) has finished.</summary>
    public Task WhenIdle()
    {
        lock (backgroundLock)
        {
            return Task.WhenAll(background);
        }
    }

    /// <summary>
    /// Loads every target's stored model into the index, in parallel, one file at a time per core.
    /// Targets whose model is missing, cut off, damaged, of another version or settings, or of another
    /// picture are counted as pending and rebuilt from their pictures in the background (and stored
    /// again), while searches already find every other target. Targets whose picture is missing are
    /// logged and skipped.
    /// </summary>
    public void LoadAll()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var records = store.List();
        models.RemoveLeftovers(TimeSpan.FromMinutes(10));
        index.Reserve(records.Count);
        var hashes = new byte[]?[records.Count];
        Parallel.For(0, records.Count, i => hashes[i] = store.HashImage(records[i].Uid));
        lock (writeLock)
        {
            // Oldest first, as the store lists them: the oldest of twins holds the picture.
            for (int i = 0; i < records.Count; i++)
            {
                if (hashes[i] is { } picture)
                {
                    twins.Add(records[i].Uid, Convert.ToHexString(picture));
                }
            }
        }
        var stale = new List<(TargetRecord Record, StoredModelState State)>();
        index.BulkLoad(() => Parallel.For(0, records.Count, i =>
        {
            var record = records[i];
            var hash = hashes[i];
            if (hash is null)
            {
                logger.LogWarning("Target {Uid} ({Name}) is not searchable: its picture file is missing", record.Uid, record.Name);
                return;
            }
            if (!twins.IsHolder(record.Uid))
            {
                logger.LogWarning("Target {Uid} ({Name}) has the picture of target {Holder}, which a search finds instead; give it its own picture or remove it",
                    record.Uid, record.Name, twins.Holder(Convert.ToHexString(hash)));
                return;
            }
            var stored = models.Read(record.Uid, hash);
            if (stored.IsValid)
            {
                index.Add(stored.Model!);
                return;
            }
            lock (stale)
            {
                stale.Add((record, stored.State));
            }
        }));
        // The collection that hands loading garbage back waits for the models still to come.
        if (stale.Count == 0)
        {
            Compact();
            logger.LogInformation("Recognition index ready with {Count} stored models in {Seconds:F2} s", index.Count, clock.Elapsed.TotalSeconds);
            return;
        }
        logger.LogInformation("Recognition index loaded {Count} stored models in {Seconds:F2} s; {Stale} to rebuild", index.Count,
            clock.Elapsed.TotalSeconds, stale.Count);
        var work = BeginWork(stale.Count);
        RunInBackground(() =>
        {
            using (work)
            {
                return RebuildStale(stale, work);
            }
        });
    }

    /// <summary>Ends the background work at the next target and waits for it; for a service that stops.</summary>
    public async Task StopBackgroundAsync()
    {
        await stopping.CancelAsync();
        try
        {
            await WhenIdle();
        }
        catch (Exception e) when (e is OperationCanceledException or TargetInputException or IOException)
        {
            // Logged where it happened; a stopping service has nothing more to do with it.
        }
    }

    /// <summary>
    /// Runs <paramref name="add"/>, which adds many targets (from several threads), with the index filing
    /// their descriptors once at the end: seeding hundreds of targets then waits on no merge per target.
    /// The targets it adds are searchable when it returns; the others stay searchable throughout.
    /// </summary>
    public void AddInBulk(Action add)
    {
        Interlocked.Increment(ref bulkLoads);
        try
        {
            index.BulkLoad(add);
            Compact();
        }
        finally
        {
            Interlocked.Decrement(ref bulkLoads);
        }
    }

    /// <summary>Counts <paramref name="targets"/> more as pending in <see cref="Progress"/> until each is done.</summary>
    public PendingTargets BeginWork(int targets) => new(targets, delta => Interlocked.Add(ref pending, delta));

    /// <summary>Runs <paramref name="work"/> on the thread pool; <see cref="WhenIdle"/> waits for it.</summary>
    public Task<T> RunInBackground<T>(Func<T> work)
    {
        var task = Task.Run(() =>
        {
            try
            {
                return work();
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return default!;
            }
            catch (Exception e)
            {
                logger.LogError(e, "Background work on the targets failed");
                throw;
            }
        });
        lock (backgroundLock)
        {
            background.RemoveAll(t => t.IsCompleted);
            background.Add(task);
        }
        return task;
    }

    private int RebuildStale(List<(TargetRecord Record, StoredModelState State)> stale, PendingTargets work)
    {
        // The bulk load trimmed its arrays; make room once more rather than grow them per model.
        index.Reserve(stale.Count);
        int rebuilt = 0;
        BuildWorkers.ForEach(stale, BuildParallelism, stopping.Token, item =>
        {
            try
            {
                BeforeRebuild?.Invoke(item.Record);
                if (Rebuild(item.Record, addToIndex: true))
                {
                    int n = Interlocked.Increment(ref rebuilt);
                    if (n % 500 == 0)
                    {
                        logger.LogInformation("Rebuilt {Count} of {Total} models", n, stale.Count);
                    }

                    if (item.State != StoredModelState.Missing || stale.Count < 50)
                    {
                        logger.LogInformation("Rebuilt the model of target {Uid} ({Name}): it was {State}", item.Record.Uid, item.Record.Name,
                            Describe(item.State));
                    }
                }
            }
            finally
            {
                work.Done();
            }
        });
        Compact();
        logger.LogInformation("Recognition index ready with {Count} targets ({Rebuilt} models rebuilt)", index.Count, rebuilt);
        return rebuilt;
    }

    /// <summary>
    /// Builds a target's model from its stored picture and stores it; with <paramref name="addToIndex"/>
    /// also makes it searchable. False (logged) when the picture cannot be read, or when the target was
    /// changed or removed meanwhile, as that change stored its own model.
    /// </summary>
    public bool Rebuild(TargetRecord record, bool addToIndex)
    {
        try
        {
            var jpeg = store.ReadImage(record.Uid) ?? throw new TargetInputException("its picture file is missing");
            using var gray = ImageInput.Decode(jpeg, int.MaxValue, ImreadModes.Grayscale);
            var model = TargetModel.Create(record.Uid, gray, index.Options.Model);
            lock (writeLock)
            {
                if (store.Find(record.Uid) is not { } current || current.Updated != record.Updated)
                {
                    return false;
                }

                models.Write(model, SHA256.HashData(jpeg));
                if (addToIndex)
                {
                    index.Add(model);
                }
            }
            return true;
        }
        catch (Exception e) when (e is TargetInputException or IOException or OpenCVException or ArgumentException)
        {
            logger.LogWarning("Target {Uid} ({Name}) is not searchable: {Reason}", record.Uid, record.Name, e.Message);
            return false;
        }
    }

    /// <summary>Every target whose stored model would not be used as it is, with why; changes nothing.</summary>
    public IReadOnlyList<(TargetRecord Target, StoredModelState State, bool PictureMissing)> CheckModels()
    {
        var problems = new List<(TargetRecord, StoredModelState, bool)>();
        foreach (var record in store.List())
        {
            var hash = store.HashImage(record.Uid);
            var state = models.Check(record.Uid, hash ?? new byte[TargetModelFile.PictureHashLength]);
            if (hash is null || state != StoredModelState.Valid)
            {
                problems.Add((record, state, hash is null));
            }
        }
        return problems;
    }

    public static string Describe(StoredModelState state) => state switch
    {
        StoredModelState.Valid => "current",
        StoredModelState.Missing => "missing",
        StoredModelState.Truncated => "cut off",
        StoredModelState.Damaged => "damaged (its checksum or layout does not hold)",
        StoredModelState.OtherVersion => "of another format version",
        StoredModelState.OtherSettings => "built with other settings",
        StoredModelState.OtherPicture => "built from another picture than the stored one",
        _ => state.ToString(),
    };

    /// <summary>Packs what a bulk load added and hands the loading garbage back.</summary>
    private void Compact()
    {
        index.TrimExcess();
        // Building thousands of models leaves hundreds of megabytes of garbage; give it back now
        // rather than keep it as the service's resting size. A few hundred leave little, and a full
        // blocking collection would stop every thread of the process, the app's frame thread too.
        if (index.Count < LargeCatalog)
        {
            return;
        }

        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public IReadOnlyList<TargetRecord> List() => store.List();

    public TargetRecord? Find(string uid) => IsUid(uid) ? store.Find(uid) : null;

    public byte[]? ReadImage(string uid) => IsUid(uid) ? store.ReadImage(uid) : null;

    public TargetChange Add(string name, string metadata, byte[] image, string? uid = null)
    {
        CheckName(name);
        CheckMetadata(metadata);
        if (uid is not null && !IsUid(uid))
        {
            throw new TargetInputException("The uid must be a GUID.");
        }

        var (jpeg, gray, quality) = Prepare(image);
        using (gray)
        {
            var now = DateTimeOffset.UtcNow;
            var record = new TargetRecord(uid ?? Guid.NewGuid().ToString("D"), name, metadata, gray.Cols, gray.Rows, quality.Rating, now, now);
            var model = TargetModel.Create(record.Uid, gray, index.Options.Model);
            var hash = SHA256.HashData(jpeg);
            lock (writeLock)
            {
                if (store.Find(record.Uid) is not null)
                {
                    throw new TargetInputException($"A target with uid {record.Uid} exists already.");
                }

                RefuseTwin(Convert.ToHexString(hash), record.Uid);
                store.Insert(record, jpeg);
                models.Write(model, hash);
                index.Add(model);
                twins.Add(record.Uid, Convert.ToHexString(hash));
            }
            LogQuality(record, quality);
            return new TargetChange(record, quality);
        }
    }

    /// <summary>Changes a target's name, metadata or picture (null leaves it as it is); null when there is no such target.</summary>
    public TargetChange? Update(string uid, string? name, string? metadata, byte[]? image)
    {
        if (!IsUid(uid))
        {
            return null;
        }

        if (name is not null)
        {
            CheckName(name);
        }

        if (metadata is not null)
        {
            CheckMetadata(metadata);
        }

        byte[]? jpeg = null;
        Mat? gray = null;
        TargetQualityReport? quality = null;
        TargetModel? model = null;
        if (image is not null)
        {
            (jpeg, gray, quality) = Prepare(image);
            model = TargetModel.Create(uid, gray, index.Options.Model);
        }
        using (gray)
        {
            lock (writeLock)
            {
                var old = store.Find(uid);
                if (old is null)
                {
                    return null;
                }

                var record = old with
                {
                    Name = name ?? old.Name,
                    Metadata = metadata ?? old.Metadata,
                    Width = gray?.Cols ?? old.Width,
                    Height = gray?.Rows ?? old.Height,
                    Rating = quality?.Rating ?? old.Rating,
                    Updated = DateTimeOffset.UtcNow,
                };
                var hash = jpeg is null ? null : SHA256.HashData(jpeg);
                if (hash is not null)
                {
                    RefuseTwin(Convert.ToHexString(hash), uid);
                }

                store.Update(record, jpeg);
                if (model is not null)
                {
                    models.Write(model, hash!);
                    index.Add(model);
                    PromoteTwin(twins.Remove(uid));
                    twins.Add(uid, Convert.ToHexString(hash!));
                }
                if (quality is null)
                {
                    var stored = store.ReadImage(uid);
                    quality = stored is null ? new TargetQualityReport(0, 0, 0, 0, ["The picture file is missing."]) : Rate(stored);
                }
                LogQuality(record, quality);
                return new TargetChange(record, quality);
            }
        }
    }

    public bool Remove(string uid)
    {
        if (!IsUid(uid))
        {
            return false;
        }

        lock (writeLock)
        {
            bool removed = store.Delete(uid);
            index.Remove(uid);
            PromoteTwin(twins.Remove(uid));
            return removed;
        }
    }

    /// <summary>The stored target seen in the frame, with where it is; null when none is.</summary>
    public (TargetRecord Target, RecognitionResult Match)? Search(Mat gray)
    {
        var match = index.Query(gray);
        if (match is null)
        {
            return null;
        }

        var record = store.Find(match.TargetId);
        return record is null ? null : (record, match);
    }

    public TargetQualityReport Rate(byte[] image)
    {
        using var gray = ImageInput.Decode(image, maxImageSide, ImreadModes.Grayscale);
        return TargetQuality.Rate(gray);
    }

    private (byte[] Jpeg, Mat Gray, TargetQualityReport Quality) Prepare(byte[] image)
    {
        using var color = ImageInput.Decode(image, maxImageSide, ImreadModes.Color);
        if (Math.Min(color.Cols, color.Rows) < 32)
        {
            throw new TargetInputException($"The picture is {color.Cols} x {color.Rows}; a target needs at least 32 pixels on each side.");
        }

        using var stored = new Mat();
        double scale = Math.Min(1.0, (double)StoredLongSide / Math.Max(color.Cols, color.Rows));
        if (scale < 1)
        {
            Cv2.Resize(color, stored, new Size(), scale, scale, InterpolationFlags.Area);
        }
        else
        {
            color.CopyTo(stored);
        }

        Cv2.ImEncode(".jpg", stored, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92));
        // The model is built from the stored picture as a rebuild reads it back, so that a rebuilt
        // model is the same, byte for byte, as the one stored now.
        var gray = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        return (jpeg, gray, TargetQuality.Rate(gray));
    }

    /// <summary>Refuses a picture another target (not <paramref name="uid"/> itself) has already. Under the write lock.</summary>
    private void RefuseTwin(string picture, string uid)
    {
        if (twins.Holder(picture) is { } holder && holder != uid)
        {
            throw new DuplicatePictureException(holder, store.Find(holder)?.Name ?? "");
        }
    }

    /// <summary>
    /// Puts the twin that now holds a picture into the index, from its stored model, else rebuilt in
    /// the background. Under the write lock.
    /// </summary>
    private void PromoteTwin(string? uid)
    {
        if (uid is null || store.Find(uid) is not { } record)
        {
            return;
        }

        StoredModel? stored = store.HashImage(uid) is { } hash ? models.Read(uid, hash) : null;
        if (stored is { IsValid: true } valid)
        {
            index.Add(valid.Model!);
        }
        else
        {
            RunInBackground(() => Rebuild(record, addToIndex: true));
        }

        logger.LogInformation("Target {Uid} ({Name}) is searchable now that the target it shared its picture with is gone", uid, record.Name);
    }

    private void LogQuality(TargetRecord record, TargetQualityReport quality)
    {
        if (quality.IsPoor)
        {
            logger.LogWarning("Target {Uid} ({Name}) rates {Rating} of 5, a poor target: {Warnings}", record.Uid, record.Name, quality.Rating,
                string.Join(" ", quality.Warnings));
        }
        else
        {
            logger.LogInformation("Target {Uid} ({Name}) rates {Rating} of 5", record.Uid, record.Name, quality.Rating);
        }
    }

    private static bool IsUid(string uid) => Guid.TryParseExact(uid, "D", out _);

    private static void CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new TargetInputException("A target needs a name.");
        }

        if (name.Length > MaxNameLength)
        {
            throw new TargetInputException($"The name is {name.Length} characters long; at most {MaxNameLength} are allowed.");
        }

        if (name.Any(char.IsControl))
        {
            throw new TargetInputException("The name may not contain control characters.");
        }
    }

    private static void CheckMetadata(string metadata)
    {
        int bytes = Encoding.UTF8.GetByteCount(metadata);
        if (bytes > MaxMetadataBytes)
        {
            throw new TargetInputException($"The metadata is {bytes} bytes; at most {MaxMetadataBytes} (1 MiB) are allowed.");
        }
    }
}
