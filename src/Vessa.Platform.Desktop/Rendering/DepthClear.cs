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
            glClear = (delegate* unmanaged<uint, void>)GlLibrary.Export("glClear");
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
}
