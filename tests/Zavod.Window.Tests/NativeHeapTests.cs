using System.Runtime.InteropServices;
using Zavod.Engine.Raylib;

namespace Zavod.Window.Tests;

/// <summary>The window process's C heap: large blocks keep mappings of their own, so freeing them gives the memory back.</summary>
public sealed class NativeHeapTests
{
    private const int Mb = 1024 * 1024;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AfterABiggerBlockWasFreedALargeBlockStillGetsItsOwnMappingAndGivesItBackWhenFreed(int megabytes)
    {
        NativeHeap.LimitArenas();

        // Left to itself, glibc raises its threshold to the size of a freed mapped block, and blocks below it then
        // come from the arenas, which keep the holes they leave.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(24 * Mb));

        var before = MappedBytes();
        var block = Marshal.AllocHGlobal(megabytes * Mb);
        var during = MappedBytes();
        Marshal.FreeHGlobal(block);
        var after = MappedBytes();

        Assert.True(during - before >= megabytes * Mb, $"the block was not mapped of its own: mapped {before} -> {during} bytes");
        Assert.True(during - after >= megabytes * Mb, $"the freed block was not handed back: mapped {during} -> {after} bytes");
    }

    private static long MappedBytes() => NativeHeap.Read().Mapped;
}
