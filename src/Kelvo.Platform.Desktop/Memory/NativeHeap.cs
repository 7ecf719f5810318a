using System.Runtime;
using System.Runtime.InteropServices;
using Kelvo.Platform.Logging;

namespace Kelvo.Platform.Desktop.Memory;

/// <summary>
/// The C heap the native libraries share (Raylib, the software GL renderer, SQLite). Under a software renderer every
/// texture and shader lives in it, so what a closed screen freed has to be given back to the system explicitly:
/// glibc keeps freed blocks for reuse and rarely shrinks its heap on its own. Elsewhere than glibc this does nothing.
/// </summary>
public static partial class NativeHeap
{
    // mallopt parameters (malloc.h).
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    private static bool s_unavailable;

    /// <summary>Sets the heap up for a long-running program with few busy threads, before the native libraries start:
    /// two arenas instead of eight per core, big blocks (textures, decoded pictures) in their own mappings so freeing
    /// them returns them, and free space at the top of the heap returned past 1 MiB.</summary>
    public static void Configure()
    {
        Call(() =>
        {
            mallopt(ArenaMax, 2);
            mallopt(MmapThreshold, 256 * 1024);
            mallopt(TrimThreshold, 1024 * 1024);
        });
    }

    /// <summary>Gives the free pages of every arena back to the system.</summary>
    public static void Trim() => Call(() => malloc_trim(0));

    /// <summary>After a screen closed: a full compacting collection returns the managed memory it used at once instead
    /// of after the next allocation budget, then the C heap gives back what its pictures held on the GPU.</summary>
    public static void ReclaimAfterScreen()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    private static void Call(Action action)
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            action();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            Log.Info($"Memory: the C library has no glibc heap controls ({e.Message}); native memory is left to it.");
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
