namespace Vessa.Platform.Desktop;

/// <summary>
/// OpenGL's error flags, read from the system's OpenGL library (Raylib does not pass glGetError on). Where that library
/// cannot be found, <see cref="Available"/> is false and callers go without the check.
/// </summary>
internal static unsafe class GlErrors
{
    private static readonly delegate* unmanaged<uint> GetError = (delegate* unmanaged<uint>)GlLibrary.Export("glGetError");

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
}
