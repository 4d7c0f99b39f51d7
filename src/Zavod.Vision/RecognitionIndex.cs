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
    private readonly RecognitionOptions options;
    private readonly ReaderWriterLockSlim gate = new(LockRecursionPolicy.NoRecursion);
    private readonly Dictionary<string, int> slotById = new(StringComparer.Ordinal);
    private readonly List<TargetModel?> slots = [];
    private readonly HashTables tables;
    private ulong[] words = new ulong[4096];
    private int[] owner = new int[1024];
    private int descriptorCount;
    private int deadDescriptors;

    public RecognitionIndex(RecognitionOptions? options = null)
    {
        this.options = options ?? new RecognitionOptions();
        tables = new HashTables(this.options.HashTables, this.options.HashKeyBits, this.options.HashSeed);
    }

    public RecognitionOptions Options => options;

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
            try { return words.LongLength * 8 + owner.LongLength * 4 + tables.MemoryBytes + slots.Sum(s => s?.MemoryBytes ?? 0); }
            finally { gate.ExitReadLock(); }
        }
    }

    public bool Contains(string id)
    {
        gate.EnterReadLock();
        try { return slotById.ContainsKey(id); }
        finally { gate.ExitReadLock(); }
    }

    public TargetModel? Find(string id)
    {
        gate.EnterReadLock();
        try { return slotById.TryGetValue(id, out int slot) ? slots[slot] : null; }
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
            slots.Add(model);
            slotById[model.Id] = slot;
            Insert(model, slot);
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
                Compact();
            return removed;
        }
        finally { gate.ExitWriteLock(); }
    }

    private bool RemoveLocked(string id)
    {
        if (!slotById.Remove(id, out int slot))
            return false;
        deadDescriptors += slots[slot]!.Features.Count;
        slots[slot] = null;
        return true;
    }

    private void Insert(TargetModel model, int slot)
    {
        var f = model.Features;
        int n = f.Count;
        EnsureCapacity(descriptorCount + n);
        Array.Copy(f.Descriptors, 0, words, (long)descriptorCount * 4, (long)n * 4);
        for (int i = 0; i < n; i++)
        {
            owner[descriptorCount + i] = slot;
            tables.Add(words, descriptorCount + i);
        }
        descriptorCount += n;
    }

    private void EnsureCapacity(int needed)
    {
        if (owner.Length >= needed)
            return;
        int capacity = Math.Max(needed, owner.Length * 2);
        Array.Resize(ref owner, capacity);
        Array.Resize(ref words, capacity * 4);
    }

    /// <summary>Drops removed targets' descriptors and renumbers everything: removal is rare, queries are not.</summary>
    private void Compact()
    {
        var live = slots.Where(s => s is not null).Cast<TargetModel>().ToList();
        slots.Clear();
        slotById.Clear();
        tables.Clear();
        descriptorCount = 0;
        deadDescriptors = 0;
        foreach (var model in live)
        {
            int slot = slots.Count;
            slots.Add(model);
            slotById[model.Id] = slot;
            Insert(model, slot);
        }
    }
}
