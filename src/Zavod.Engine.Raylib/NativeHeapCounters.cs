namespace Zavod.Engine.Raylib;

/// <summary>
/// The C library's own count of its heap, in bytes: handed out (large blocks included), free in its arenas (kept,
/// not given back), and in large blocks mapped of their own. In use that grows is a leak; free that grows is
/// memory the arenas hoard.
/// </summary>
public readonly record struct NativeHeapCounters(long InUse, long Free, long Mapped);
