using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zavod.ContentService.Importing;

/// <summary>
/// Opens only regular files: never through a symbolic link, never a device, FIFO or socket, and
/// without blocking (a FIFO opened for reading would wait for a writer forever). The file is
/// looked at before opening and the opened handle checked again, so a file swapped in between
/// is refused too. .NET has no call that tells a FIFO or a device from a file, hence libc.
/// </summary>
internal static class RegularFile
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x7FF;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int InodeOffset = 32;
    private const int SizeOffset = 40;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int LinkType = 0xA000;
    private const int DirectoryType = 0x4000;
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    // O_NOFOLLOW differs between the architectures Linux runs .NET on.
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Link,
        Other,
    }

    /// <summary>What is at <paramref name="path"/> itself (a link is not followed).</summary>
    public static Kind KindOf(string path) => Look(path, out var info) ? KindOf(info.Mode) : Kind.Missing;

    /// <summary>The opened regular file and its size; null with the reason when the path is anything else.</summary>
    public static (FileStream? Stream, long Size, string? Refusal) Open(string path)
    {
        if (!Look(path, out var before))
        {
            return (null, 0, "does not exist");
        }

        if (KindOf(before.Mode) is not Kind.Regular and var kind)
        {
            return (null, 0, Describe(kind));
        }

        int fd = NativeOpen(path, ReadOnly | NonBlocking | CloseOnExec | NoFollow);
        if (fd < 0)
        {
            return (null, 0, $"cannot be opened (error {Marshal.GetLastPInvokeError()})");
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var after = new byte[StatxSize];
        if (Statx(fd, "", AtEmptyPath, StatxBasicStats, after) != 0 || !Same(before, Read(after)))
        {
            handle.Dispose();
            return (null, 0, "changed while it was being opened");
        }
        return (new FileStream(handle, FileAccess.Read, bufferSize: 0), before.Size, null);
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Link => "is a symbolic link; only regular files are imported",
        Kind.Directory => "is a folder, not a file",
        _ => "is a device, FIFO or socket; only regular files are imported",
    };

    private static bool Look(string path, out Info info)
    {
        var buffer = new byte[StatxSize];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxBasicStats, buffer) != 0)
        {
            info = default;
            return false;
        }
        info = Read(buffer);
        return true;
    }

    private static Info Read(byte[] buffer) => new(
        BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(ModeOffset)),
        BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(InodeOffset)),
        (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(SizeOffset)));

    private static bool Same(Info a, Info b) => a.Inode == b.Inode && KindOf(b.Mode) == Kind.Regular;

    private static Kind KindOf(int mode) => (mode & FileTypeMask) switch
    {
        RegularType => Kind.Regular,
        DirectoryType => Kind.Directory,
        LinkType => Kind.Link,
        _ => Kind.Other,
    };

    private readonly record struct Info(int Mode, ulong Inode, long Size);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
