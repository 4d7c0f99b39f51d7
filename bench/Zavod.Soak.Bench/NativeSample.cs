namespace Zavod.Soak.Bench;

/// <summary>
/// Bytes of the process outside the managed heap at one moment: resident in the C heap's main arena, in other
/// anonymous mappings (the other arenas, large blocks, the GC's own heap, drivers), in mapped files; and the C
/// library's count of what is handed out (large blocks included), free in its arenas, and mapped for large blocks.
/// </summary>
internal sealed record NativeSample(long HeapRss, long AnonymousRss, long FileRss, long MallocInUse, long MallocFree, long MallocMapped);
