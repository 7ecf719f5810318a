using System.Runtime.InteropServices;
using Kelvo.Platform.Desktop.Memory;

namespace Kelvo.Platform.Desktop.Tests.Memory;

/// <summary>Freed C-heap memory that glibc would keep goes back to the system on a trim.</summary>
public sealed unsafe partial class NativeHeapTests
{
    private const int BlockBytes = 96 * 1024, Blocks = 512;

    [Fact]
    public void A_trim_returns_freed_blocks_held_between_live_ones()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Blocks small enough for the heap proper; every other one is freed, so each freed block lies between two live
        // ones and free() cannot return it by shrinking the heap from its top. The pages are checked one by one with
        // mincore, so what other tests allocate meanwhile does not count.
        var blocks = new List<nint>();
        for (var i = 0; i < Blocks; i++)
        {
            var b = (byte*)NativeMemory.Alloc(BlockBytes);
            new Span<byte>(b, BlockBytes).Fill(7);
            blocks.Add((nint)b);
        }
        var freed = blocks.Where((_, i) => i % 2 == 0).ToList();
        var live = blocks.Where((_, i) => i % 2 == 1).ToList();
        try
        {
            foreach (var b in freed) NativeMemory.Free((void*)b);
            var held = ResidentShare(freed);
            NativeHeap.Trim();
            var trimmed = ResidentShare(freed);

            Assert.True(held > 0.9, $"only {held:P0} of the freed blocks' pages were still held before the trim");
            Assert.True(trimmed < 0.1, $"{trimmed:P0} of the freed blocks' pages were still held after the trim");
            Assert.True(ResidentShare(live) > 0.9, "the live blocks lost pages in the trim");
        }
        finally
        {
            foreach (var b in live) NativeMemory.Free((void*)b);
        }
    }

    // The share of resident pages over the whole pages inside each block (its first and last partial pages left out:
    // glibc keeps its bookkeeping there).
    private static double ResidentShare(List<nint> blocks)
    {
        var page = Environment.SystemPageSize;
        long resident = 0, total = 0;
        var status = new byte[BlockBytes / page + 1];
        foreach (var b in blocks)
        {
            var start = (b + page) & ~(nint)(page - 1);
            var end = (b + BlockBytes) & ~(nint)(page - 1);
            var pages = (int)((end - start) / page);
            if (pages <= 0) continue;
            fixed (byte* s = status)
                if (mincore(start, (nuint)(end - start), s) != 0)
                    throw new InvalidOperationException($"mincore failed: errno {Marshal.GetLastPInvokeError()}");
            for (var i = 0; i < pages; i++) resident += status[i] & 1;
            total += pages;
        }
        return total == 0 ? 0 : (double)resident / total;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int mincore(nint address, nuint length, byte* status);
}
