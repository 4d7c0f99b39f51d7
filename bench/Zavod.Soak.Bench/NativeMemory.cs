using System.Globalization;
using Zavod.Engine.Raylib;

namespace Zavod.Soak.Bench;

/// <summary>
/// Where the process's memory that is not the managed heap lives: the kernel's view of its mappings
/// (/proc/self/smaps: the C heap's main arena, other anonymous mappings, files) and the C library's own
/// count of what malloc handed out and what it holds free. Memory in use that grows is a leak; free memory
/// that grows is fragmentation.
/// </summary>
internal static class NativeMemory
{
    public static NativeSample Sample()
    {
        long heap = 0, anonymous = 0, files = 0, current = 0;
        var kind = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsMappingHeader(line))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var path = fields.Length > 5 ? fields[5] : string.Empty;
                kind = path switch
                {
                    "[heap]" => 1,
                    "" => 2,
                    _ when path.StartsWith('/') => 3,
                    _ => 0,
                };
                continue;
            }

            if (!line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                continue;
            }

            current = long.Parse(line.AsSpan(4).Trim()[..^3], CultureInfo.InvariantCulture) * 1024;
            switch (kind)
            {
                case 1:
                    heap += current;
                    break;
                case 2:
                    anonymous += current;
                    break;
                case 3:
                    files += current;
                    break;
            }
        }

        var malloc = NativeHeap.Read();
        return new NativeSample(heap, anonymous, files, malloc.InUse, malloc.Free, malloc.Mapped);
    }

    private static bool IsMappingHeader(string line)
    {
        // "55d0c1a2b000-55d0c1a4c000 rw-p 00000000 00:00 0   [heap]": an address range first, no colon in it.
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        return dash > 0 && space > dash && !line.AsSpan(0, space).Contains(':');
    }
}
