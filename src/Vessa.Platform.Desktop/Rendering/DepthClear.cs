using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Clears only the depth buffer, for cameras that draw on top of earlier ones. Raylib's GL layer clears colour and
/// depth together, so this calls the system OpenGL library's glClear on the current context.
/// </summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> glClear;
    private static bool resolved;

    /// <summary>Clears the depth buffer of the bound target; false when the OpenGL library could not be found.</summary>
    public static bool Run()
    {
        if (!resolved)
        {
            resolved = true;
            glClear = Resolve();
            if (glClear == null)
            {
                EngineLog.Warning("OpenGL's glClear could not be found: cameras that clear depth only draw without clearing it.");
            }
        }

        if (glClear == null)
        {
            return false;
        }

        glClear(DepthBufferBit);
        return true;
    }

    private static delegate* unmanaged<uint, void> Resolve()
    {
        var candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in candidates)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glClear", out var address))
            {
                return (delegate* unmanaged<uint, void>)address;
            }
        }

        return null;
    }
}
