/*
 * Turns the overlay's finished frame into rlgl triangles in the current render target. Render
 * first makes sure the font atlas is on the GPU, then walks the draw lists command by command,
 * handing each to DrawTriangles, which sends its corners through Vertex. The texture and the
 * record of the atlas it came from persist between frames. Upload, drawing and Dispose all need
 * the thread that owns the window's GL context.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;
using Vessa.Platform.Ui;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Draws the immediate-mode overlay's draw lists (<see cref="OverlayGui"/>) over the UI: textured, coloured triangles
/// through rlgl, each command clipped to its rectangle. The overlay's font atlas is uploaded once per atlas.
/// </summary>
public sealed class OverlayRenderer : IDisposable
{
    private Texture2D fontTexture;
    private OverlayGui? uploadedFor;
    /// <summary>
    /// Compared only together with uploadedFor, since a version number means nothing for another
    /// overlay instance.
    /// </summary>
    private int uploadedVersion = -1;

    /// <summary>Picks the overlay font of the window: a Japanese font of the system, else a Latin one, else the built-in font.</summary>
    public static void ConfigureFont()
    {
        // Candidates are tried in order and the first existing file wins; if neither loop finds
        // one, OverlayGui.Font keeps its value.
        foreach (var candidate in new[] { "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc" })
        {
            if (File.Exists(candidate))
            {
                // The collection's first face is the Japanese one.
                OverlayGui.Font = new OverlayFont(candidate, 17f, 0, Japanese: true);
                return;
            }
        }

        foreach (var candidate in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", @"C:\Windows\Fonts\arial.ttf" })
        {
            if (File.Exists(candidate))
            {
                OverlayGui.Font = new OverlayFont(candidate, 16f);
                return;
            }
        }
    }

    /// <summary>Whether <see cref="Render"/> would draw anything this frame (an overlay is up).</summary>
    internal static bool Draws(World world) => world.FindSystem<OverlayGui>() is { HasFrame: true, HasContext: true };

    /// <summary>Draws into the current target of the given size in pixels; called between BeginDrawing and EndDrawing.</summary>
    public unsafe void Render(World world, int width, int height)
    {
        var gui = world.FindSystem<OverlayGui>();
        if (gui is null || !gui.HasFrame || !gui.HasContext)
        {
            return;
        }

        EnsureFontTexture(gui);
        var data = gui.DrawData;
        if (data.NativePtr == null || data.CmdListsCount == 0)
        {
            return;
        }

        // Converts overlay units to target pixels: a 1920-pixel target over a 1280-wide screen
        // gives 1.5, so a clip from x 100 to 300 becomes x 150, width 300.
        var scale = new Vector2((float)width / world.Screen.Width, (float)height / world.Screen.Height);
        // Culling is GL state that takes effect when a batch is drawn, so geometry already queued
        // must go out before it changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (var c = 0; c < list.CmdBuffer.Size; c++)
            {
                var command = list.CmdBuffer[c];
                // Callback commands are skipped without being invoked.
                if (command.UserCallback != IntPtr.Zero)
                {
                    continue;
                }

                // ClipRect holds two corners, not a size: Z and W are right and bottom.
                var clip = command.ClipRect;
                var x = (int)(clip.X * scale.X);
                var y = (int)(clip.Y * scale.Y);
                var w = (int)((clip.Z - clip.X) * scale.X);
                var h = (int)((clip.W - clip.Y) * scale.Y);
                // Truncation can turn a sliver under one pixel into zero, which leaves nothing to
                // draw.
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                Raylib.BeginScissorMode(x, y, w, h);
                var texture = command.TextureId == IntPtr.Zero ? fontTexture.Id : (uint)command.TextureId;
                // Indices are relative to the command's VtxOffset, which lets 16-bit indices serve
                // lists of more than 65,536 vertices.
                DrawTriangles(vertices + command.VtxOffset, indices + command.IdxOffset, command.ElemCount, texture, scale);
                Raylib.EndScissorMode();
            }
        }

        // Flushes the overlay's triangles while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        // Unloading needs a live GL context, so it is skipped once the window is closed; the
        // cleared handle makes a second call harmless.
        if (fontTexture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(fontTexture);
        }

        fontTexture = default;
    }

    private static unsafe void DrawTriangles(ImDrawVert* vertices, ushort* indices, uint count, uint texture, Vector2 scale)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        // Steps by whole triangles; one or two leftover indices are ignored.
        for (var i = 0; i + 2 < count; i += 3)
        {
            // A full batch is drawn here, between triangles, so none is split; mode and texture
            // are then set again for the new batch.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
            }

            Vertex(vertices[indices[i]], scale);
            Vertex(vertices[indices[i + 1]], scale);
            Vertex(vertices[indices[i + 2]], scale);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in ImDrawVert vertex, Vector2 scale)
    {
        // The colour is packed with red in the lowest byte and alpha in the highest: 0x80FF0000 is
        // blue 255 at alpha 128.
        var color = vertex.col;
        Rlgl.Color4ub((byte)color, (byte)(color >> 8), (byte)(color >> 16), (byte)(color >> 24));
        Rlgl.TexCoord2f(vertex.uv.X, vertex.uv.Y);
        Rlgl.Vertex2f(vertex.pos.X * scale.X, vertex.pos.Y * scale.Y);
    }

    private unsafe void EnsureFontTexture(OverlayGui gui)
    {
        if (ReferenceEquals(gui, uploadedFor) && gui.AtlasVersion == uploadedVersion)
        {
            return;
        }

        // The old texture goes first, as its handle is about to be overwritten.
        if (fontTexture.Id != 0)
        {
            Raylib.UnloadTexture(fontTexture);
        }

        gui.GetFontAtlas(out var pixels, out var atlasWidth, out var atlasHeight);
        var image = new Raylib_cs.Image
        {
            Data = (void*)pixels,
            Width = atlasWidth,
            Height = atlasHeight,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(fontTexture, TextureFilter.Bilinear);
        // Gives the overlay the new id, because the previous one is no longer valid.
        gui.SetFontTexture((IntPtr)fontTexture.Id);
        uploadedFor = gui;
        uploadedVersion = gui.AtlasVersion;
    }
}
