using System.Text;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zavod.Recognition.Storage;
using Zavod.Vision;

namespace Zavod.Recognition.Catalog;

/// <summary>
/// The targets as the service sees them: the stored records and pictures, and the recognition index
/// built from those pictures. Every change goes to the store first, then to the index.
/// </summary>
public sealed class TargetCatalog
{
    public const int MaxMetadataBytes = 1024 * 1024;
    public const int MaxNameLength = 200;

    /// <summary>Stored pictures are scaled down to this longer side: enough for recognition and tracking.</summary>
    public const int StoredLongSide = 1024;

    private readonly TargetStore store;
    private readonly RecognitionIndex index;
    private readonly ILogger logger;
    private readonly int maxImageSide;
    private readonly object writeLock = new();

    public TargetCatalog(TargetStore store, ILogger logger, int maxImageSide = 4096, RecognitionOptions? options = null)
    {
        this.store = store;
        this.logger = logger;
        this.maxImageSide = maxImageSide;
        index = new RecognitionIndex(options);
    }

    public TargetStore Store => store;

    public int Count => index.Count;

    /// <summary>Builds the index from every stored picture, in parallel; unreadable pictures are logged and skipped.</summary>
    public void LoadAll()
    {
        var records = store.List();
        index.Reserve(records.Count);
        int loaded = 0;
        Parallel.ForEach(records, record =>
        {
            try
            {
                using var gray = store.ReadImage(record.Uid, bytes => ImageInput.Decode(bytes, int.MaxValue, ImreadModes.Grayscale))
                    ?? throw new TargetInputException("its picture file is missing");
                index.Add(record.Uid, gray);
                int n = Interlocked.Increment(ref loaded);
                if (n % 500 == 0)
                    logger.LogInformation("Loaded {Count} of {Total} targets", n, records.Count);
            }
            catch (Exception e) when (e is TargetInputException or IOException or OpenCVException or ArgumentException)
            {
                logger.LogWarning("Target {Uid} ({Name}) is not searchable: {Reason}", record.Uid, record.Name, e.Message);
            }
        });
        index.TrimExcess();
        // Building thousands of models leaves hundreds of megabytes of garbage; give it back now
        // rather than keep it as the service's resting size.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        logger.LogInformation("Recognition index ready with {Count} targets", index.Count);
    }

    public IReadOnlyList<TargetRecord> List() => store.List();

    public TargetRecord? Find(string uid) => IsUid(uid) ? store.Find(uid) : null;

    public byte[]? ReadImage(string uid) => IsUid(uid) ? store.ReadImage(uid) : null;

    public TargetChange Add(string name, string metadata, byte[] image, string? uid = null)
    {
        CheckName(name);
        CheckMetadata(metadata);
        if (uid is not null && !IsUid(uid))
            throw new TargetInputException("The uid must be a GUID.");
        var (jpeg, gray, quality) = Prepare(image);
        using (gray)
        {
            var now = DateTimeOffset.UtcNow;
            var record = new TargetRecord(uid ?? Guid.NewGuid().ToString("D"), name, metadata, gray.Cols, gray.Rows, quality.Rating, now, now);
            var model = TargetModel.Create(record.Uid, gray, index.Options.Model);
            lock (writeLock)
            {
                if (store.Find(record.Uid) is not null)
                    throw new TargetInputException($"A target with uid {record.Uid} exists already.");
                store.Insert(record, jpeg);
                index.Add(model);
            }
            LogQuality(record, quality);
            return new TargetChange(record, quality);
        }
    }

    /// <summary>Changes a target's name, metadata or picture (null leaves it as it is); null when there is no such target.</summary>
    public TargetChange? Update(string uid, string? name, string? metadata, byte[]? image)
    {
        if (!IsUid(uid))
            return null;
        if (name is not null)
            CheckName(name);
        if (metadata is not null)
            CheckMetadata(metadata);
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
                    return null;
                var record = old with
                {
                    Name = name ?? old.Name,
                    Metadata = metadata ?? old.Metadata,
                    Width = gray?.Cols ?? old.Width,
                    Height = gray?.Rows ?? old.Height,
                    Rating = quality?.Rating ?? old.Rating,
                    Updated = DateTimeOffset.UtcNow,
                };
                store.Update(record, jpeg);
                if (model is not null)
                    index.Add(model);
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
            return false;
        lock (writeLock)
        {
            bool removed = store.Delete(uid);
            index.Remove(uid);
            return removed;
        }
    }

    /// <summary>The stored target seen in the frame, with where it is; null when none is.</summary>
    public (TargetRecord Target, RecognitionResult Match)? Search(Mat gray)
    {
        var match = index.Query(gray);
        if (match is null)
            return null;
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
            throw new TargetInputException($"The picture is {color.Cols} x {color.Rows}; a target needs at least 32 pixels on each side.");
        using var stored = new Mat();
        double scale = Math.Min(1.0, (double)StoredLongSide / Math.Max(color.Cols, color.Rows));
        if (scale < 1)
            Cv2.Resize(color, stored, new Size(), scale, scale, InterpolationFlags.Area);
        else
            color.CopyTo(stored);
        Cv2.ImEncode(".jpg", stored, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92));
        var gray = new Mat();
        Cv2.CvtColor(stored, gray, ColorConversionCodes.BGR2GRAY);
        return (jpeg, gray, TargetQuality.Rate(gray));
    }

    private void LogQuality(TargetRecord record, TargetQualityReport quality)
    {
        if (quality.IsPoor)
            logger.LogWarning("Target {Uid} ({Name}) rates {Rating} of 5, a poor target: {Warnings}", record.Uid, record.Name, quality.Rating,
                string.Join(" ", quality.Warnings));
        else
            logger.LogInformation("Target {Uid} ({Name}) rates {Rating} of 5", record.Uid, record.Name, quality.Rating);
    }

    private static bool IsUid(string uid) => Guid.TryParseExact(uid, "D", out _);

    private static void CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new TargetInputException("A target needs a name.");
        if (name.Length > MaxNameLength)
            throw new TargetInputException($"The name is {name.Length} characters long; at most {MaxNameLength} are allowed.");
        if (name.Any(char.IsControl))
            throw new TargetInputException("The name may not contain control characters.");
    }

    private static void CheckMetadata(string metadata)
    {
        int bytes = Encoding.UTF8.GetByteCount(metadata);
        if (bytes > MaxMetadataBytes)
            throw new TargetInputException($"The metadata is {bytes} bytes; at most {MaxMetadataBytes} (1 MiB) are allowed.");
    }
}
