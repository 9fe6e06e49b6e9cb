using System.Numerics;
using Raylib_cs;
using Vessa.Platform.Desktop.Ui;
using Vessa.Platform.Ui;

namespace Vessa.Platform.Desktop;

using Image = Vessa.Platform.Ui.Image;
using RColor = Raylib_cs.Color;

/// <summary>
/// Draws the world's Ui content in the desktop window (Raylib). Created after the window opens.
/// Root canvases are drawn in their order; inside a canvas parents come before children and earlier siblings
/// before later ones. Images draw as coloured rectangles or textures (filled share included), labels with their
/// rich-text colours and alignment; canvas groups fade everything below them. The frame's quads go through a
/// <see cref="UiDrawList"/>, which keeps what has not changed in pictures instead of drawing it again.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly TextLayout layout = new();
    private readonly UiTextureCache textures = new();
    private readonly UiDrawList drawList = new();
    private int uploadsSeen = -1;
    private int atlasGenerationSeen = -1;
    private UiFont? font;
    private float scaleX = 1f;
    private float scaleY = 1f;
    private int targetHeight;
    private Rectangle? clip;
    private bool prepared;

    /// <summary>The frame's quads and the pictures kept of them (for tests).</summary>
    internal UiDrawList DrawList => drawList;

    /// <summary>The font the labels are drawn with, once the first label has been drawn (for tests).</summary>
    internal UiFont? Font => font;

    /// <summary>Draws into the current Raylib target of the given size in pixels; called between BeginDrawing and EndDrawing.</summary>
    public void Render(World world, int width, int height)
    {
        Prepare(world, width, height);
        DrawPrepared(null);
        EndFrame();
    }

    /// <summary>
    /// Changes whenever what the UI's kept pictures put on the window may change (<see cref="UiDrawList.PicturesVersion"/>).
    /// </summary>
    internal long PicturesVersion => drawList.PicturesVersion;

    /// <summary>
    /// Adds the window pixels (OpenGL's rows, bottom up) where the prepared frame's quads outside the kept pictures
    /// differ from the frame before's.
    /// </summary>
    internal void AddChangedAreas(PixelRegion region) => drawList.AddChangedAreas(region);

    /// <summary>Where a kept picture of the prepared frame came, went or changed hands (<see cref="UiDrawList.Mended"/>).</summary>
    internal PixelRegion Mended => drawList.Mended;

    /// <summary>
    /// Lays out the frame's quads and draws the kept pictures that are new; called before BeginDrawing, and followed by
    /// <see cref="DrawPrepared"/>.
    /// </summary>
    internal void Prepare(World world, int width, int height)
    {
        drawList.Begin(width, height);
        prepared = false;
        var ui = world.FindSystem<UiSystem>();
        if (ui is null || ui.Canvases.Count == 0)
        {
            // Nothing to draw: the pictures of what was drawn before go too.
            drawList.Prepare();
            return;
        }

        if (font is null)
        {
            font = new UiFont();
            ui.GlyphMetrics = font;
        }
        scaleX = (float)width / world.Screen.Width;
        scaleY = (float)height / world.Screen.Height;
        targetHeight = height;

        var canvases = ui.Canvases;
        var newCharacters = false;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (IsDrawn(canvases[i]))
            {
                newCharacters |= CollectCharacters(canvases[i].Transform, font);
            }
        }

        if (newCharacters)
        {
            font.Refresh();
            drawList.Invalidate();
        }

        clip = null;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (IsDrawn(canvases[i]))
            {
                DrawBranch(canvases[i].Transform, 1f);
            }
        }

        if (textures.Uploads != uploadsSeen || font.AtlasGeneration != atlasGenerationSeen)
        {
            uploadsSeen = textures.Uploads;
            atlasGenerationSeen = font.AtlasGeneration;
            drawList.Invalidate();
        }

        drawList.Prepare();
        prepared = true;
    }

    /// <summary>
    /// Draws the prepared frame into the bound target; with <paramref name="within"/> (OpenGL's rows, bottom up) only
    /// what touches it, under a scissor the caller set to it.
    /// </summary>
    internal void DrawPrepared(PixelRect? within) => drawList.Present(within);

    /// <summary>Ends the prepared frame once it is drawn.</summary>
    internal void EndFrame()
    {
        drawList.EndFrame();
        if (prepared)
        {
            textures.EndFrame();
            font!.EndFrame();
        }
    }

    public void Dispose()
    {
        // GPU objects die with the window's context; releasing them afterwards would touch freed memory.
        if (Raylib.IsWindowReady())
        {
            drawList.Dispose();
            textures.Dispose();
            font?.Dispose();
        }

        font = null;
    }

    private static bool IsDrawn(Canvas canvas) => canvas.IsActiveAndEnabled && canvas.IsRootCanvas;

    /// <summary>Notes every character the shown labels need; true when one is new to the font.</summary>
    private static bool CollectCharacters(Transform node, UiFont font)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var added = false;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Text { IsActiveAndEnabled: true } text)
            {
                var plain = text.PlainText;
                for (var c = 0; c < plain.Length; c++)
                {
                    var codepoint = (int)plain[c];
                    if (char.IsHighSurrogate(plain[c]) && c + 1 < plain.Length && char.IsLowSurrogate(plain[c + 1]))
                    {
                        codepoint = char.ConvertToUtf32(plain[c], plain[c + 1]);
                        c++;
                    }

                    added |= font.Want(codepoint);
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            added |= CollectCharacters(children[i], font);
        }

        return added;
    }

    private void DrawBranch(Transform node, float parentAlpha)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var alpha = parentAlpha;
        var group = sceneObject.GetComponent<CanvasGroup>();
        if (group is not null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        }

        var outerClip = clip;
        if (sceneObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
        {
            PushClip(ToTarget(mask.RectTransform.ScreenRect));
        }

        if (alpha > 0f)
        {
            var components = sceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsActiveAndEnabled: true, DrawsNothing: false } graphic)
                {
                    switch (graphic)
                    {
                        case Image image:
                            DrawImage(image, alpha);
                            break;
                        case Text text:
                            DrawText(text, alpha);
                            break;
                    }
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawBranch(children[i], alpha);
        }

        clip = outerClip;
    }

    /// <summary>Narrows the drawing to <paramref name="rect"/> within the clip already in force.</summary>
    private void PushClip(Rectangle rect)
    {
        if (clip is { } outer)
        {
            var x = MathF.Max(rect.X, outer.X);
            var y = MathF.Max(rect.Y, outer.Y);
            var right = MathF.Min(rect.X + rect.Width, outer.X + outer.Width);
            var bottom = MathF.Min(rect.Y + rect.Height, outer.Y + outer.Height);
            rect = new Rectangle(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
        }

        clip = rect;
    }

    private void AddQuad(Texture2D texture, Rectangle source, Rectangle destination, RColor color)
        => drawList.Add(new UiQuad
        {
            TextureId = texture.Id,
            TextureWidth = texture.Width,
            TextureHeight = texture.Height,
            Source = source,
            Destination = destination,
            Color = color,
            Clipped = clip is null ? 0 : 1,
            Clip = clip ?? default,
        });

    private void DrawImage(Image image, float alpha)
    {
        if (!image.GetDrawRect(out var rect, out var uv))
        {
            return;
        }

        var color = ToRaylib(image.Color * image.Tint, alpha);
        if (color.A == 0)
        {
            return;
        }

        var destination = ToTarget(rect);
        if (image.Texture is not { } texture)
        {
            AddQuad(default, default, destination, color);
            return;
        }

        if (!textures.TryGet(texture, out var gpu))
        {
            return;
        }

        // Texture rows are stored bottom up, so a negative height shows the top of the picture at the top.
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        AddQuad(gpu, source, destination, color);
    }

    private void DrawText(Text text, float alpha)
    {
        var uiFont = font!;
        layout.Build(text, uiFont);
        var glyphs = layout.Glyphs;
        var tint = text.Tint;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var color = ToRaylib(glyph.Color * tint, alpha);
            if (color.A == 0)
            {
                continue;
            }

            // Raylib's glyph box runs from ascender to descender; centre it on the laid-out cell.
            var drawSize = uiFont.DrawSize(glyph.PixelSize);
            var top = glyph.Position.Y + (drawSize - glyph.PixelSize) / 2f;
            var position = new Vector2(glyph.Position.X * scaleX, MathF.Round(targetHeight - top * scaleY));
            if (uiFont.GlyphQuad(glyph.Codepoint, position, drawSize * scaleY, out var atlas, out var source, out var destination))
            {
                AddQuad(atlas, source, destination, color);
            }
        }
    }

    /// <summary>From screen pixels (bottom-left origin, y up) to the target's (top-left origin, y down).</summary>
    private Rectangle ToTarget(Rect rect)
        => new(rect.X * scaleX, targetHeight - rect.YMax * scaleY, rect.Width * scaleX, rect.Height * scaleY);

    private static RColor ToRaylib(Vessa.Platform.Color color, float alpha)
        => new(Vessa.Platform.Color.ToByte(color.R), Vessa.Platform.Color.ToByte(color.G), Vessa.Platform.Color.ToByte(color.B), Vessa.Platform.Color.ToByte(color.A * alpha));
}
