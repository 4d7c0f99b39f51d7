using OpenCvSharp;

namespace Zavod.Vision;

/// <summary>
/// Many targets searchable in one camera frame. Frame descriptors find candidate targets through
/// locality-sensitive hash tables over descriptor bits (each vote costs a few popcounts instead of a
/// scan of every target), and the most voted targets are then verified geometrically.
/// Safe for concurrent queries; adding and removing targets waits for running queries.
/// </summary>
public sealed partial class RecognitionIndex
{
    private RecognitionOptions options;
    private readonly ReaderWriterLockSlim gate = new(LockRecursionPolicy.NoRecursion);
    private readonly Dictionary<string, int> slotById = new(StringComparer.Ordinal);
    private readonly List<TargetModel?> slots = [];
    private readonly HashTables tables;
    private const int PageBits = 16;
    private const int PageSize = 1 << PageBits;

    private readonly List<int> slotStart = [];
    // All descriptors, paged so that growth never copies (or doubles) hundreds of megabytes; the
    // models keep only positions, so each descriptor is held once.
    private readonly List<ulong[]> wordPages = [];
    private int[] owner = new int[1024];
    private int descriptorCount;
    private int deadDescriptors;
    private bool bulkLoading;

    public RecognitionIndex(RecognitionOptions? options = null)
    {
        this.options = options ?? new RecognitionOptions();
        tables = new HashTables(this.options.HashTables, this.options.HashKeyBits, this.options.HashSeed);
    }

    public RecognitionOptions Options => options;

    /// <summary>For benchmarks: other query settings over the same models and hash tables.</summary>
    internal void RetuneQueries(RecognitionOptions tuned)
    {
        if (tuned.HashTables != options.HashTables || tuned.HashKeyBits != options.HashKeyBits || tuned.HashSeed != options.HashSeed || tuned.Model != options.Model)
        {
            throw new ArgumentException("Only query settings can change on a built index.", nameof(tuned));
        }

        gate.EnterWriteLock();
        try { options = tuned; }
        finally { gate.ExitWriteLock(); }
    }

    public int Count
    {
        get
        {
            gate.EnterReadLock();
            try { return slotById.Count; }
            finally { gate.ExitReadLock(); }
        }
    }

    /// <summary>Approximate managed memory of the models and the hash tables.</summary>
    public long MemoryBytes
    {
        get
        {
            gate.EnterReadLock();
            try { return owner.LongLength * 4 + wordPages.Count * (long)PageSize * 32 + tables.MemoryBytes + slots.Sum(s => s?.MemoryBytes ?? 0); }
            finally { gate.ExitReadLock(); }
        }
    }

    public bool Contains(string id)
    {
        gate.EnterReadLock();
        try { return slotById.ContainsKey(id); }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>The target's model as it was added (with its descriptors), or null.</summary>
    public TargetModel? Find(string id)
    {
        gate.EnterReadLock();
        try { return slotById.TryGetValue(id, out int slot) ? slots[slot]!.WithFeatures(FeaturesOf(slot)) : null; }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>Builds the target's model from its picture and adds it, replacing a target with the same id.</summary>
    public TargetModel Add(string id, ImageFrame image)
    {
        var model = TargetModel.Create(id, image, options.Model);
        Add(model);
        return model;
    }

    public TargetModel Add(string id, Mat gray)
    {
        var model = TargetModel.Create(id, gray, options.Model);
        Add(model);
        return model;
    }

    public void Add(TargetModel model)
    {
        gate.EnterWriteLock();
        try
        {
            RemoveLocked(model.Id);
            int slot = slots.Count;
            slotStart.Add(descriptorCount);
            slotById[model.Id] = slot;
            slots.Add(Insert(model, slot));
        }
        finally { gate.ExitWriteLock(); }
    }

    public bool Remove(string id)
    {
        gate.EnterWriteLock();
        try
        {
            bool removed = RemoveLocked(id);
            if (removed && deadDescriptors > descriptorCount / 3)
            {
                Compact();
            }

            return removed;
        }
        finally { gate.ExitWriteLock(); }
    }

    private bool RemoveLocked(string id)
    {
        if (!slotById.Remove(id, out int slot))
        {
            return false;
        }

        deadDescriptors += slots[slot]!.Features.Count;
        slots[slot] = null;
        return true;
    }

    /// <summary>Files the model's descriptors and returns the model without them.</summary>
    private TargetModel Insert(TargetModel model, int slot)
    {
        var f = model.Features;
        int n = f.Count;
        EnsureCapacity(descriptorCount + n);
        for (int i = 0; i < n; i++)
        {
            int id = descriptorCount + i;
            if ((id >> PageBits) >= wordPages.Count)
            {
                wordPages.Add(new ulong[PageSize * 4]);
            }

            Array.Copy(f.Descriptors, i * 4, wordPages[id >> PageBits], (id & (PageSize - 1)) * 4, 4);
            owner[id] = slot;
            if (!bulkLoading)
            {
                tables.Add(f.Descriptors, i, id);
            }
        }
        descriptorCount += n;
        return model.WithoutDescriptors();
    }

    /// <summary>A model's features with its descriptors gathered back from the pages, for verification.</summary>
    private ImageFeatures FeaturesOf(int slot)
    {
        var model = slots[slot]!;
        var f = model.Features;
        var words = new ulong[f.Count * 4];
        int start = slotStart[slot];
        for (int i = 0; i < f.Count; i++)
        {
            int id = start + i;
            Array.Copy(wordPages[id >> PageBits], (id & (PageSize - 1)) * 4, words, i * 4, 4);
        }
        return new ImageFeatures(f.X, f.Y, words, f.Width, f.Height);
    }

    /// <summary>
    /// Makes room for <paramref name="targets"/> more targets before a bulk load, so that the big arrays
    /// are allocated once instead of growing (and leaving their old copies to the collector) many times.
    /// </summary>
    public void Reserve(int targets)
    {
        var model = options.Model;
        long perTarget = model.FrontalFeatures.MaxFeatures + (long)model.TiltedFeatures.MaxFeatures * model.TiltedViews.Count;
        gate.EnterWriteLock();
        try
        {
            int descriptors = (int)Math.Min(int.MaxValue / 2, descriptorCount + perTarget * Math.Max(0, targets));
            EnsureCapacity(descriptors);
            tables.Reserve(descriptors);
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>
    /// Runs <paramref name="load"/>, which may add targets from several threads at once, and files all
    /// their descriptors into the hash tables in one go at the end: loading thousands of stored models
    /// then costs a copy per model instead of a merge into the tables per model. Targets added meanwhile
    /// are found only once it returns; the tables are packed as by <see cref="TrimExcess"/>.
    /// </summary>
    public void BulkLoad(Action load)
    {
        gate.EnterWriteLock();
        try { bulkLoading = true; }
        finally { gate.ExitWriteLock(); }
        try
        {
            load();
        }
        finally
        {
            gate.EnterWriteLock();
            try
            {
                bulkLoading = false;
                bool[]? dead = null;
                if (deadDescriptors > 0)
                {
                    dead = new bool[descriptorCount];
                    for (int id = 0; id < descriptorCount; id++)
                    {
                        dead[id] = slots[owner[id]] is null;
                    }
                }
                tables.Rebuild(wordPages, PageBits, descriptorCount, dead, options.MaxDegreeOfParallelism);
                TrimLocked();
            }
            finally { gate.ExitWriteLock(); }
        }
    }

    /// <summary>Packs recently added targets into the compact part of the hash tables; call after a bulk load.</summary>
    public void TrimExcess()
    {
        gate.EnterWriteLock();
        try { TrimLocked(); }
        finally { gate.ExitWriteLock(); }
    }

    private void TrimLocked()
    {
        tables.Freeze(trim: true);
        if (owner.Length > descriptorCount)
        {
            Array.Resize(ref owner, Math.Max(1024, descriptorCount));
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (owner.Length >= needed)
        {
            return;
        }

        int capacity = Math.Max(needed, owner.Length + owner.Length / 2);
        Array.Resize(ref owner, capacity);
    }

    /// <summary>Drops removed targets' descriptors and renumbers everything: removal is rare, queries are not.</summary>
    private void Compact()
    {
        var live = slots.Select((m, i) => (Model: m, Slot: i)).Where(e => e.Model is not null)
            .Select(e => e.Model!.WithFeatures(FeaturesOf(e.Slot))).ToList();
        slots.Clear();
        wordPages.Clear();
        slotStart.Clear();
        slotById.Clear();
        tables.Clear();
        descriptorCount = 0;
        deadDescriptors = 0;
        foreach (var model in live)
        {
            int slot = slots.Count;
            slotStart.Add(descriptorCount);
            slotById[model.Id] = slot;
            slots.Add(Insert(model, slot));
        }
        tables.Freeze(trim: true);
    }
}
