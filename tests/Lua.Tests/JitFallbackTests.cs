using System.Runtime.InteropServices;
using LuaHost;
using LuaHost.Native;

namespace LuaTests;

[CollectionDefinition("address space", DisableParallelization = true)]
public class AddressSpaceCollection { }

/// <summary>
/// LuaJIT needs room for machine code within about 1 GB of its own code. When .NET's reservations
/// have taken all of it, a state must notice, say so and run interpreted, instead of retrying
/// the allocation on every hot loop. The test takes the room away itself.
/// </summary>
[Collection("address space")]
public class JitFallbackTests
{
    [DllImport("libc")] static extern IntPtr mmap(IntPtr addr, nuint len, int prot, int flags, int fd, nint off);
    [DllImport("libc")] static extern int munmap(IntPtr addr, nuint len);

    const int MapPrivateAnonymous = 0x22, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;

    /// <summary>Maps inaccessible, unreserved memory over every free range within radius of center.</summary>
    static List<(IntPtr at, nuint size)> FillAround(ulong center, ulong radius)
    {
        ulong lo = center - radius, hi = center + radius;
        var fillers = new List<(IntPtr, nuint)>();
        for (int pass = 0; pass < 5; pass++)   // the runtime may map something between the read and the fill
        {
            ulong cursor = lo;
            foreach (var (start, end) in Mappings().Append((hi, hi)))
            {
                if (end < lo || start > hi) continue;
                if (start > cursor)
                {
                    IntPtr p = mmap((IntPtr)(long)cursor, (nuint)(start - cursor), 0, MapPrivateAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                    if (p != (IntPtr)(-1)) fillers.Add((p, (nuint)(start - cursor)));
                }
                cursor = Math.Max(cursor, end);
            }
        }
        return fillers;
    }

    static IEnumerable<(ulong start, ulong end)> Mappings() =>
        File.ReadAllLines("/proc/self/maps")
            .Select(line => line.Split(' ')[0].Split('-'))
            .Select(r => (Convert.ToUInt64(r[0], 16), Convert.ToUInt64(r[1], 16)))
            .OrderBy(m => m.Item1)
            .ToList();

    [Fact]
    public void AStateWithNoRoomForMachineCodeRunsInterpretedAndSaysSo()
    {
        if (!OperatingSystem.IsLinux()) return;
        LuaLibrary.EnsureLoaded();
        ulong luajit = File.ReadAllLines("/proc/self/maps").Where(l => l.Contains("libluajit"))
            .Select(l => Convert.ToUInt64(l.Split('-')[0], 16)).Min();
        using var log = new LogCapture();
        var fillers = FillAround(luajit, 3UL << 30);
        try
        {
            using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
            Assert.Equal(false, lua.DoString("return jit.status()")[0]);
            Assert.Contains(log.Infos.Concat(log.Warnings), l => l.Contains("runs interpreted"));
            Assert.Equal(4999950000.0, lua.DoString("local s = 0 for i = 1, 99999 do s = s + i end return s")[0]);
        }
        finally
        {
            foreach (var (at, size) in fillers) munmap(at, size);
        }
    }
}
