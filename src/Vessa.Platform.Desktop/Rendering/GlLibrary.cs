using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>The system's OpenGL library, to look up the few entry points Raylib does not offer.</summary>
internal static class GlLibrary
{
    private static readonly string[] Names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The address of an OpenGL function, or zero when no OpenGL library offers it.</summary>
    public static IntPtr Export(string entryPoint)
    {
        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, entryPoint, out var address))
            {
                return address;
            }
        }

        return IntPtr.Zero;
    }
}
