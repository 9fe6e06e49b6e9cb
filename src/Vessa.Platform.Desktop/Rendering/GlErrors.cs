using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// OpenGL's error flags, read from the system's OpenGL library (Raylib does not pass glGetError on). Where that library
/// cannot be found, <see cref="Available"/> is false and callers go without the check.
/// </summary>
internal static unsafe class GlErrors
{
    private static readonly delegate* unmanaged<uint> GetError = Load();

    public static bool Available => GetError != null;

    /// <summary>Clears every raised error flag; true when there was one.</summary>
    public static bool Drain()
    {
        if (GetError == null)
        {
            return false;
        }

        var any = false;
        // A lost context can report an error on every call: a handful of flags is all OpenGL keeps.
        for (var i = 0; i < 16 && GetError() != 0; i++)
        {
            any = true;
        }

        return any;
    }

    private static delegate* unmanaged<uint> Load()
    {
        foreach (var name in GlLibrary.Names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glGetError", out var export))
            {
                return (delegate* unmanaged<uint>)export;
            }
        }

        return null;
    }
}

/// <summary>Where the system's OpenGL library is, to look up entry points Raylib does not offer.</summary>
internal static class GlLibrary
{
    public static readonly string[] Names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];
}
