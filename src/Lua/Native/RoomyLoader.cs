using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaHost.Native;

/// <summary>
/// Opens LuaJIT in the middle of free address space. LuaJIT puts its machine code within about
/// 1 GB of its own code; loaded the plain way, it lands right next to the .NET runtime's
/// multi-gigabyte reservations, and in some runs nothing near it is free, so the JIT cannot
/// compile anything. The kernel places a new mapping in the highest free range that fits, so for
/// the one dlopen every free range above a chosen spot is covered with inaccessible, unreserved
/// fillers, and uncovered again right after. Best effort: on any surprise it stops, and the
/// per-state probe (Scripts/jit.lua) still catches a JIT without room.
/// </summary>
internal static class RoomyLoader
{
    const ulong Room = 3UL << 30;              // free space wanted around the library
    const ulong Slot = 64UL << 20;             // where the library itself goes
    const ulong StackMargin = 1UL << 30;       // never cover anything this close below the stack
    const int MapPrivateAnonymous = 0x22, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    [DllImport("libc")] static extern IntPtr mmap(IntPtr addr, nuint len, int prot, int flags, int fd, nint off);
    [DllImport("libc")] static extern int munmap(IntPtr addr, nuint len);

    /// <summary>dlopen through <paramref name="open"/>, placed with room around it when the address space allows.</summary>
    public static IntPtr Open(Func<IntPtr> open)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return open();
        var fillers = new List<(IntPtr at, nuint size)>();
        try
        {
            List<(ulong start, ulong end, bool stack)> maps = ReadMaps();
            if (maps.Count == 0) return open();
            ulong stack = maps.FirstOrDefault(m => m.stack).start;
            ulong ceiling = stack > StackMargin ? stack - StackMargin : maps[^1].start;

            // New mappings go top-down from just above the highest one, so the slot is taken from
            // the highest free range below it that has room on both sides of the slot.
            ulong top = maps.Where(m => m.end <= ceiling).Select(m => m.end).DefaultIfEmpty(0UL).Max();
            ulong slot = 0;
            for (int i = maps.Count - 1; i > 0 && slot == 0; i--)
            {
                ulong gapStart = maps[i - 1].end, gapEnd = maps[i].start;
                if (gapEnd > top || gapEnd <= gapStart) continue;
                if (gapEnd - gapStart >= 2 * Room + Slot) slot = gapEnd - Room - Slot;
            }
            if (slot == 0) return open();

            // Other threads map memory meanwhile: cover what is free, read again, a few times.
            for (int pass = 0; pass < 4; pass++)
            {
                if (pass > 0) maps = ReadMaps();
                ulong cursor = slot + Slot;
                foreach (var (start, end, _) in maps.Append((ceiling, ceiling, false)))
                {
                    if (end <= cursor) continue;
                    if (start > cursor) Cover(cursor, Math.Min(start, ceiling), fillers);
                    if (start >= ceiling) break;
                    cursor = Math.Max(cursor, end);
                }
            }
            return open();
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return open();
        }
        finally
        {
            foreach (var (at, size) in fillers) munmap(at, size);
        }
    }

    /// <summary>Covers [start, end) unless something got mapped there meanwhile (or an old kernel put it elsewhere: then it is undone).</summary>
    static void Cover(ulong start, ulong end, List<(IntPtr, nuint)> fillers)
    {
        if (end <= start) return;
        nuint size = (nuint)(end - start);
        IntPtr p = mmap((IntPtr)(long)start, size, 0, MapPrivateAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (p == (IntPtr)(-1)) return;
        if ((ulong)p == start) fillers.Add((p, size));
        else munmap(p, size);
    }

    static List<(ulong, ulong, bool)> ReadMaps()
    {
        var list = new List<(ulong, ulong, bool)>();
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            list.Add((start, end, line.EndsWith("[stack]", StringComparison.Ordinal)));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }
}
