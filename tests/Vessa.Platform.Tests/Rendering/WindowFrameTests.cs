using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Desktop;
using Vessa.Platform.Desktop.Ui;
using Vessa.Platform.Ui;
using Color = Vessa.Platform.Color;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>Frames drawn only where they change, over the frame before kept in the back buffer, against frames drawn whole.</summary>
[Collection(OffscreenWindowCollection.Name)]
public sealed class WindowFrameTests
{
    // Not square, so that rows turned upside down show.
    private const int Width = 96;
    private const int Height = 80;
    private static readonly Raylib_cs.Color Background = new(0, 0, 0, 255);

    [OpenGlFact]
    public void AFrameDrawnOnlyWhereItChangesShowsWhatTheWholeFrameShows()
    {
        using var window = new OffscreenWindow(Width, Height);
        using var host = new HeadlessHost(Width, Height);
        using var wholeScene = new SceneRenderer();
        using var wholeUi = new UiRenderer();
        using var partScene = new SceneRenderer();
        using var partUi = new UiRenderer();
        var whole = new WindowFrame();
        var inParts = new WindowFrame { Partial = true, FinishesPicturesFirst = true };

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.1f);
        new SceneObject("sun").AddComponent<Light>().Intensity = 0.6f;
        var still = AddBox("still", new Vector3(-1.4f, 1.1f, 0.5f), Color.Red, Shader.Lit);
        AddBox("other still", new Vector3(1.4f, -1.1f, 0.5f), Color.Green, Shader.Unlit);
        // In the moving box's path and nearer the camera: the kept depth must still hide the box behind it.
        AddBox("in front", new Vector3(0.8f, 0f, -1f), Color.Magenta, Shader.Unlit, size: 0.5f);
        var moving = AddBox("moving", Vector3.Zero, Color.Blue, Shader.Lit, size: 0.8f);

        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Width, Height));
        // A see-through panel over the top half: kept in the UI's picture below what moves, over the moving box.
        var panel = UiFactory.CreateImage("Panel", canvas, new Color(0f, 0f, 0.3f, 0.5f));
        Stretch(panel.RectTransform, new Vector2(0f, 0.5f), Vector2.One);
        var label = UiFactory.CreateText("Label", canvas, "Kept text", 14f, Color.White);
        (label.RectTransform.AnchorMin, label.RectTransform.AnchorMax) = (new Vector2(0.5f), new Vector2(0.5f));
        label.RectTransform.SizeDelta = new Vector2(90f, 20f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 24f);
        // A marker that moves over the panel and the scene, drawn straight each frame.
        var marker = UiFactory.CreateImage("Marker", canvas, new Color(1f, 1f, 0f, 0.8f));
        (marker.RectTransform.AnchorMin, marker.RectTransform.AnchorMax) = (new Vector2(0.5f), new Vector2(0.5f));
        marker.RectTransform.SizeDelta = new Vector2(8f, 8f);

        var frame = 0;
        var moves = true;
        var partialFrames = 0;
        byte[]? shown = null;
        using var keep = new BackBuffer(Width, Height);

        long Step(string what)
        {
            frame++;
            if (moves)
            {
                moving.Transform.Position = new Vector3(1.6f * MathF.Sin(frame * 0.15f), 0.4f * MathF.Cos(frame * 0.15f), 0f);
                marker.RectTransform.AnchoredPosition = new Vector2(40f * MathF.Sin(frame * 0.1f), 30f * MathF.Cos(frame * 0.23f));
            }

            host.Step();
            var expected = Draw(whole, wholeScene, wholeUi, host.World, out _);
            // The back buffer as the frame in parts left it: what that frame is drawn over.
            if (shown is not null)
            {
                keep.Put(shown);
            }

            var actual = Draw(inParts, partScene, partUi, host.World, out var drawn);
            var differing = DifferingPixels(expected, actual);
            Assert.True(differing == 0, $"{what}, frame {frame}: {differing} pixels of the frame drawn in parts differ from the whole one");
            partialFrames += drawn < Width * Height ? 1 : 0;
            shown = actual;
            return drawn;
        }

        for (var i = 0; i < 120; i++)
        {
            Step("settling");
        }

        for (var i = 0; i < 40; i++)
        {
            var drawn = Step("moving");
            Assert.True(drawn < Width * Height * 3 / 4, $"frame {frame}: the steady frame was drawn over {drawn} of the window's {Width * Height} pixels");
        }

        Assert.True(partialFrames >= 40, $"only {partialFrames} frames were drawn in parts");

        // Standing still: once the box has joined the kept picture, nothing is drawn, not even the marker drawn straight.
        moves = false;
        for (var i = 0; i < StillLayer.InitialPatience + 2; i++)
        {
            Step("standing");
        }

        Assert.Equal(0, Step("standing on"));

        // What changes behind the moving parts is drawn whole, then in parts again.
        still.SharedMaterial!.Color = Color.Yellow;
        moves = true;
        Step("a still box recoloured");
        for (var i = 0; i < 2 * StillLayer.InitialPatience; i++)
        {
            Step("after the recolouring");
        }

        // A kept UI picture lost, and drawn again later, changes the window only where it shows (letters the font has
        // already: a new one makes a new atlas, and every picture goes).
        label.Content = "Kept tex";
        for (var i = 0; i < 2 * UiDrawList.InitialPatience + 2; i++)
        {
            Assert.True(Step("a kept label changed") < Width * Height, $"frame {frame}: the frame was drawn whole");
        }

        // What goes away leaves nothing behind: a kept box is mended out of the picture, in a frame drawn in parts.
        still.SceneObject.SetActive(false);
        Assert.True(Step("a kept box hidden") < Width * Height, "the frame that mended the picture was drawn whole");
        moves = false;
        Step("the marker stopped");
        Step("the marker standing");
        marker.SceneObject.SetActive(false);
        moving.SceneObject.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            Step("the marker and the box gone");
        }
    }

    private static byte[] Draw(WindowFrame frame, SceneRenderer scene, UiRenderer ui, World world, out long drawn)
    {
        drawn = frame.Draw(world, Width, Height, scene, ui, null, Background).Area;
        return OffscreenWindow.ReadScreenRgb(Width, Height);
    }

    private static int DifferingPixels(byte[] a, byte[] b)
    {
        var count = 0;
        for (var i = 0; i < a.Length; i += 3)
        {
            count += a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] ? 1 : 0;
        }

        return count;
    }

    private static MeshRenderer AddBox(string name, Vector3 position, Color color, Shader shader, float size = 1f)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(size, size, size));
        renderer.SharedMaterial = new Material(shader) { Color = color };
        return renderer;
    }

    private static void Stretch(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>Puts given pixels back into the window's back buffer, as a window that keeps it between frames holds them.</summary>
    private sealed class BackBuffer : IDisposable
    {
        private readonly Raylib_cs.Texture2D texture;
        private readonly int width;
        private readonly int height;

        public BackBuffer(int width, int height)
        {
            (this.width, this.height) = (width, height);
            var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
            texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }

        public unsafe void Put(byte[] rgb)
        {
            var rgba = new byte[width * height * 4];
            for (var i = 0; i < width * height; i++)
            {
                (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (rgb[i * 3], rgb[(i * 3) + 1], rgb[(i * 3) + 2], 255);
            }

            fixed (byte* data = rgba)
            {
                Raylib.UpdateTexture(texture, data);
            }

            // The depth the frame drawn whole left is not what the frame in parts left: cleared, so none of it is used.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexture(texture, 0, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        public void Dispose() => Raylib.UnloadTexture(texture);
    }
}
