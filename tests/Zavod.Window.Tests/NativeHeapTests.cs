using System.Runtime.InteropServices;
using Zavod.Engine.Raylib;

namespace Zavod.Window.Tests;

/// <summary>The window process's C heap: large blocks keep mappings of their own, so freeing them gives the memory back.</summary>
public sealed class NativeHeapTests
{
    private const long Mb = 1024 * 1024;

    [Fact]
    public void AfterABiggerBlockWasFreedALargeBlockStillGetsItsOwnMappingAndGivesItBackWhenFreed()
    {
        NativeHeap.LimitArenas();

        // Larger than all the free memory the arenas hold, so that it cannot be cut from what earlier code freed.
        var size = NativeHeap.Read().Free + Mb;

        // Left to itself, glibc raises its threshold to the size of a freed mapped block (up to 32 MB), and blocks
        // below it then come from the arenas, which keep the holes they leave.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal((nint)(size + (8 * Mb))));

        var before = NativeHeap.Read().Mapped;
        var block = Marshal.AllocHGlobal((nint)size);
        var during = NativeHeap.Read().Mapped;
        Marshal.FreeHGlobal(block);
        var after = NativeHeap.Read().Mapped;

        Assert.True(during - before >= size, $"the block of {size} bytes was not mapped of its own: mapped {before} -> {during} bytes");
        Assert.True(during - after >= size, $"the freed block was not handed back: mapped {during} -> {after} bytes");
    }
}
