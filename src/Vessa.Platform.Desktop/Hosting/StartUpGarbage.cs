using System.Runtime;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Gives back the memory of the start-up's garbage once, shortly after the first scene came up. Loading the first
/// scene (archives, pictures, fonts, the runtime's compiling) leaves tens of megabytes of dead objects, much of them
/// large arrays, that steady play allocates too little to ever collect; a normal collection would free them but keep
/// the pages. One aggressive, compacting collection of every generation (the large-object heap included) frees them
/// and returns the pages to the system.
/// </summary>
internal static class StartUpGarbage
{
    /// <summary>The frame after whose step the collection runs: the title is up and its pictures are made.</summary>
    public const long CollectAtFrame = 60;

    public static void Drop()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.ReturnFreePages();
    }
}
