using System.Runtime.InteropServices;
using Kelvo.Platform.Desktop.Memory;
using Kelvo.Platform.Diagnostics;

namespace Kelvo.Platform.Desktop.Tests.Memory;

/// <summary>Freed C-heap memory that glibc would keep goes back to the system by the end of a trim (with the program's
/// heap settings some of it already goes as it is freed; without them, none does until the trim).</summary>
public sealed unsafe class NativeHeapTests
{
    [Fact]
    public void A_trim_returns_freed_blocks_held_below_a_live_one()
    {
        // 48 MiB in blocks small enough for the heap proper, with a live block above them, so the heap cannot
        // simply shrink from its top when they are freed.
        var blocks = new List<nint>();
        for (var i = 0; i < 512; i++)
        {
            var b = (byte*)NativeMemory.Alloc(96 * 1024);
            new Span<byte>(b, 96 * 1024).Fill(7);
            blocks.Add((nint)b);
        }
        var above = NativeMemory.Alloc(64 * 1024);
        var filled = ProcessMemory.ResidentMiB();
        try
        {
            foreach (var b in blocks) NativeMemory.Free((void*)b);
            var held = ProcessMemory.ResidentMiB();
            NativeHeap.Trim();
            var trimmed = ProcessMemory.ResidentMiB();
            Assert.True(filled - trimmed > 32, $"resident {filled:0} MiB filled, {held:0} MiB before the trim, {trimmed:0} MiB after");
        }
        finally
        {
            NativeMemory.Free(above);
        }
    }
}
