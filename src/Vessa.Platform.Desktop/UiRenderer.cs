using Vessa.Platform;

namespace Vessa.Platform.Desktop;

/// <summary>Draws the world's Ui content in the desktop window (Raylib). Created after the window opens.</summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Draws into the current Raylib target of the given size in pixels; called between BeginDrawing and EndDrawing.</summary>
    public void Render(World world, int width, int height)
    {
    }

    public void Dispose()
    {
    }
}
