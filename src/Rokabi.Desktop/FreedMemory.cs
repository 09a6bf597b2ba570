using System.Runtime.InteropServices;

namespace Rokabi.Desktop;

/// <summary>
/// glibc keeps freed memory in its per-thread pools, so the pictures a scene load rasterises on all cores would
/// stay resident after their pixels went to textures. While pictures are rasterised (a scene load's batch, raster
/// jobs in play), every block of 4 MiB or more is mapped on its own and so returned to the system when freed;
/// otherwise the allocator pools them as usual (mapping the software renderer's large blocks anew every frame
/// was measured to cost time). And once enough picture memory has been freed, the pools' free pages are handed
/// back, on a pool thread between frames. Elsewhere than on Linux this does nothing.
/// </summary>
internal static partial class FreedMemory
{
    /// <summary>Picture bytes freed before the pools are trimmed: a scene load's worth, not a single new size.</summary>
    private const long TrimAfterBytes = 16 << 20;
    private static long _freed;
    private static int _trimming;
    private static readonly Trimmer Work = new();

    private static int _rasterising;

    /// <summary>Rasterising begins (a scene load's batch, a pool thread taking raster jobs): large blocks are mapped on their own.</summary>
    public static void RasterBegins()
    {
        if (Interlocked.Increment(ref _rasterising) == 1) SetMmapThreshold(4 << 20);
    }

    /// <summary>Rasterising ends: with none left, large blocks are pooled again.</summary>
    public static void RasterEnds()
    {
        if (Interlocked.Decrement(ref _rasterising) == 0) SetMmapThreshold(32 << 20);
    }

    private static void SetMmapThreshold(int bytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int MmapThreshold = -3;
        try { _ = Mallopt(MmapThreshold, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Notes that a picture's pixels of that many bytes were freed (any thread).</summary>
    public static void Note(long bytes) => Interlocked.Add(ref _freed, bytes);

    /// <summary>Between frames: starts a trim once enough has been freed since the last one. Allocates nothing.</summary>
    public static void TrimIfMuchFreed()
    {
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref _freed) < TrimAfterBytes) return;
        if (Interlocked.Exchange(ref _trimming, 1) == 1) return;
        Interlocked.Exchange(ref _freed, 0);
        ThreadPool.UnsafeQueueUserWorkItem(Work, preferLocal: false);
    }

    private sealed class Trimmer : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { _ = MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            finally { Volatile.Write(ref _trimming, 0); }
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
