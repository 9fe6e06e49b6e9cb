using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Desktop;
using Vessa.Platform.Desktop.Ui;
using Vessa.Platform.Ui;
using Color = Vessa.Platform.Color;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>Draws UI through the desktop renderer with real OpenGL and reads the window back.</summary>
[Collection(OffscreenWindowCollection.Name)]
public sealed class UiRendererTests
{
    private const int Size = 128;

    [OpenGlFact]
    public void KeptPicturesOfWhatHasNotChangedShowWhatDrawingEveryQuadShows()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var kept = new UiRenderer();
        using var direct = new UiRenderer();
        direct.DrawList.KeepsRuns = false;
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Size, Size));
        var backdrop = UiFactory.CreateImage("Backdrop", canvas, new Color(0.2f, 0.4f, 0.8f, 0.7f));
        Stretch(backdrop.RectTransform, Vector2.Zero, new Vector2(0.6f, 0.6f));
        // A corner of its own: the kept picture is put back in separate areas, each pixel once.
        var corner = UiFactory.CreateImage("Corner", canvas, new Color(1f, 1f, 1f, 0.5f));
        Stretch(corner.RectTransform, new Vector2(0.85f, 0.85f), Vector2.One);
        // Overdrawn, see-through labels below and above the one that changes.
        for (var i = 0; i < 3; i++)
        {
            Place(UiFactory.CreateText($"Below{i}", canvas, "Rim", 28f, new Color(0.3f, 0.1f, 0f, 0.6f)).RectTransform, new Vector2(i, 30f + i));
        }

        var counter = UiFactory.CreateText("Counter", canvas, "0", 28f, Color.White);
        Place(counter.RectTransform, new Vector2(0f, 0f));
        for (var i = 0; i < 3; i++)
        {
            Place(UiFactory.CreateText($"Above{i}", canvas, "Top", 28f, new Color(1f, 0.9f, 0.2f, 0.8f)).RectTransform, new Vector2(i, -30f - i));
        }

        // The labels' size gets its own atlas once it has been drawn steadily; the pictures start over then, and are
        // drawn once the quads have stood still for the patience.
        for (var frame = 0; frame < UiFont.SteadyFrames + UiDrawList.InitialPatience + 2; frame++)
        {
            host.Step();
            AssertClose(Draw(direct, host.World), Draw(kept, host.World), $"settling frame {frame}");
        }

        Assert.NotEmpty(kept.Font!.SizedAtlasSizes);
        var picturesBefore = kept.DrawList.PicturesDrawn;
        var quadsWhenAllIsNew = 0;
        // The picture of the whole UI, lost three frames after it was drawn, makes its run wait twice as long.
        for (var frame = 0; frame < 3 + (4 * UiDrawList.InitialPatience); frame++)
        {
            if (frame >= 3)
            {
                counter.Content = frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            host.Step();
            var expected = Draw(direct, host.World);
            var actual = Draw(kept, host.World);
            AssertClose(expected, actual, $"frame {frame}");
            if (frame == 0)
            {
                quadsWhenAllIsNew = kept.DrawList.DirectQuads;
            }
        }

        // Settled below and above: only the changing counter is drawn quad by quad. Pictures: the whole UI was kept
        // while it stood still; then what lies below and above the counter once it started changing.
        Assert.True(kept.DrawList.DirectQuads is > 0 and <= 2, $"{kept.DrawList.DirectQuads} of {quadsWhenAllIsNew} quads drawn directly");
        Assert.Equal(picturesBefore + 2, kept.DrawList.PicturesDrawn);

        // Changing a settled part draws its picture again, once it has stood still for the run's patience; then the
        // pictures stay as they are.
        backdrop.Color = new Color(0.9f, 0.2f, 0.2f, 0.7f);
        for (var frame = 0; frame <= UiDrawList.MaxPatience; frame++)
        {
            host.Step();
            AssertClose(Draw(direct, host.World), Draw(kept, host.World), $"recoloured backdrop, frame {frame}");
        }

        Assert.True(kept.DrawList.PicturesDrawn > picturesBefore + 2, "the recoloured backdrop was not drawn into a picture");
        Assert.True(kept.DrawList.DirectQuads <= 2, $"{kept.DrawList.DirectQuads} quads drawn directly after the backdrop settled");
        var picturesSettled = kept.DrawList.PicturesDrawn;
        for (var frame = 0; frame < 10; frame++)
        {
            host.Step();
            Draw(kept, host.World);
        }

        Assert.Equal(picturesSettled, kept.DrawList.PicturesDrawn);
    }

    // A part near the end that changes now and then, behind a label that changes every frame: the run above the
    // label holds it while it stands still and loses it when it changes. Drawing that run into a picture again after
    // every change (about a frame's work each time) is what the patience prevents: after a few pictures at first, no
    // more are drawn, and what is shown stays the same.
    [OpenGlTheory]
    [InlineData(3)] // never still for the first patience
    [InlineData(10)] // each early loss doubles the wait, soon longer than it stands still
    public void APartThatKeepsChangingIsNotDrawnIntoAPictureAgainAndAgain(int changeEvery)
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var kept = new UiRenderer();
        using var direct = new UiRenderer();
        direct.DrawList.KeepsRuns = false;
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Size, Size));
        var counter = UiFactory.CreateText("Counter", canvas, "0", 20f, Color.White);
        Place(counter.RectTransform, new Vector2(0f, 40f));
        for (var i = 0; i < 3; i++)
        {
            Place(UiFactory.CreateText($"Steady{i}", canvas, "Oak", 20f, new Color(0.3f, 0.1f, 0f, 0.8f)).RectTransform, new Vector2(0f, 20f - (i * 12f)));
        }

        var blinking = UiFactory.CreateText("Blinking", canvas, "o", 20f, Color.White);
        Place(blinking.RectTransform, new Vector2(0f, -30f));
        Place(UiFactory.CreateText("Last", canvas, "ab", 20f, Color.White).RectTransform, new Vector2(0f, -45f));

        const int frames = 240;
        var pictures = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            counter.Content = (frame % 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (frame % changeEvery == 0)
            {
                blinking.Color = frame / changeEvery % 2 == 0 ? Color.White : new Color(1f, 0.5f, 0.1f, 1f);
            }

            host.Step();
            var expected = Draw(direct, host.World);
            AssertClose(expected, Draw(kept, host.World), $"frame {frame}");
            if (frame == frames / 2)
            {
                pictures = kept.DrawList.PicturesDrawn;
            }
        }

        Assert.Equal(pictures, kept.DrawList.PicturesDrawn);
        Assert.InRange(pictures, 1, 6);
    }

    // A panel of text between two animations (a popping word below it, a tapping hand above it): neither the run at
    // the start nor the one at the end can hold it, so it gets a picture of its own, also while the word before it
    // gains and loses letters.
    [OpenGlTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStillPartBetweenTwoChangingOnesIsKeptInAPictureOfItsOwn(bool firstChangesLength)
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var kept = new UiRenderer();
        using var direct = new UiRenderer();
        direct.DrawList.KeepsRuns = false;
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Size, Size));
        var first = UiFactory.CreateText("First", canvas, "0", 20f, Color.White);
        Place(first.RectTransform, new Vector2(0f, 40f));
        var panel = UiFactory.CreateImage("Panel", canvas, new Color(0.1f, 0.3f, 0.2f, 0.6f));
        Stretch(panel.RectTransform, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.6f));
        for (var i = 0; i < 3; i++)
        {
            Place(UiFactory.CreateText($"Line{i}", canvas, "Saw", 20f, new Color(1f, 0.9f, 0.8f, 0.9f)).RectTransform, new Vector2(i, 10f - (i * 12f)));
        }

        var last = UiFactory.CreateText("Last", canvas, "0", 20f, Color.White);
        Place(last.RectTransform, new Vector2(0f, -45f));

        string FirstContent(int frame) => firstChangesLength && frame % 2 == 1 ? "10" : (frame % 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var frames = UiFont.SteadyFrames + (4 * UiDrawList.InitialPatience);
        for (var frame = 0; frame < frames; frame++)
        {
            first.Content = FirstContent(frame);
            last.Color = frame % 2 == 0 ? Color.White : new Color(1f, 0.8f, 0.3f, 1f);
            host.Step();
            AssertClose(Draw(direct, host.World), Draw(kept, host.World), $"frame {frame}");
        }

        var changingQuads = first.Content.Length + 1;
        Assert.Equal(changingQuads, kept.DrawList.DirectQuads);

        // The panel changed: drawn directly, and kept again once it has stood still long enough.
        panel.Color = new Color(0.3f, 0.1f, 0.2f, 0.6f);
        host.Step();
        AssertClose(Draw(direct, host.World), Draw(kept, host.World), "recoloured panel");
        Assert.True(kept.DrawList.DirectQuads > changingQuads, "the recoloured panel was shown from its old picture");
        for (var frame = 0; frame <= UiDrawList.MaxPatience; frame++)
        {
            first.Content = FirstContent(frame);
            host.Step();
            AssertClose(Draw(direct, host.World), Draw(kept, host.World), $"recoloured panel, frame {frame}");
        }

        Assert.Equal(first.Content.Length + 1, kept.DrawList.DirectQuads);
    }

    [OpenGlFact]
    public void TextOfASteadySizeGetsAnAtlasOfItsOwnAndStaysWhereTheScaledGlyphsWere()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new UiRenderer();
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Size, Size));
        var label = UiFactory.CreateText("Label", canvas, "Hog", 30f, Color.White);
        Place(label.RectTransform, Vector2.Zero);

        host.Step();
        var scaled = TextBox(Draw(renderer, host.World));
        Assert.Empty(renderer.Font!.SizedAtlasSizes);
        for (var frame = 1; frame < UiFont.SteadyFrames; frame++)
        {
            host.Step();
            Draw(renderer, host.World);
        }

        var sizes = renderer.Font.SizedAtlasSizes.ToArray();
        Assert.Single(sizes);
        host.Step();
        var exact = TextBox(Draw(renderer, host.World));
        Assert.True(exact.Pixels > 0, "the text vanished with its own atlas");
        Assert.True(Math.Abs(exact.Left - scaled.Left) <= 2 && Math.Abs(exact.Right - scaled.Right) <= 2
            && Math.Abs(exact.Top - scaled.Top) <= 2 && Math.Abs(exact.Bottom - scaled.Bottom) <= 2,
            $"text moved from {scaled} to {exact}");
        Assert.InRange(exact.Pixels, scaled.Pixels * 0.8, scaled.Pixels * 1.25);

        // The atlas holds only the characters drawn at its size. One new to it is drawn scaled for a frame, then from
        // the atlas, added to its free room, where the scaled one was.
        Assert.Equal("Hgo", Characters(renderer.Font.SizedAtlasCharacters(sizes[0])));
        var generation = renderer.Font.AtlasGeneration;
        label.Content = "Hug";
        host.Step();
        var withNew = TextBox(Draw(renderer, host.World));
        host.Step();
        var remade = TextBox(Draw(renderer, host.World));
        Assert.Equal("Hgou", Characters(renderer.Font.SizedAtlasCharacters(sizes[0])));
        Assert.Equal(generation, renderer.Font.AtlasGeneration); // added in place: pictures drawn from it stay good
        Assert.True(Math.Abs(remade.Left - withNew.Left) <= 2 && Math.Abs(remade.Right - withNew.Right) <= 2
            && Math.Abs(remade.Top - withNew.Top) <= 2 && Math.Abs(remade.Bottom - withNew.Bottom) <= 2,
            $"text moved from {withNew} to {remade}");
        Assert.InRange(remade.Pixels, withNew.Pixels * 0.8, withNew.Pixels * 1.25);

        // A size that changes every frame is drawn scaled: no atlas a frame. Small sizes sample the atlas's smaller
        // levels, which go up with it.
        for (var frame = 0; frame < 28; frame++)
        {
            label.FontSize = 12f + frame;
            host.Step();
            Assert.True(TextBox(Draw(renderer, host.World)).Pixels > 0, $"growing text at {label.FontSize} px, frame {frame}");
        }

        Assert.Equal(sizes, renderer.Font.SizedAtlasSizes.ToArray());

        // Not drawn for long, its atlas is let go.
        label.SceneObject.SetActive(false);
        UiFactory.CreateImage("Dot", canvas, Color.White);
        for (var frame = 0; frame < UiFont.ForgetAfterFrames; frame++)
        {
            host.Step();
            renderer.Render(host.World, Size, Size);
        }

        Assert.Empty(renderer.Font.SizedAtlasSizes);
    }

    [OpenGlFact]
    public void DrawingASteadyMaskedBranchAllocatesNothing()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new UiRenderer();
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Size, Size));
        var panel = UiFactory.CreateImage("Panel", canvas, new Color(0.2f, 0.4f, 0.8f, 1f));
        Stretch(panel.RectTransform, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f));
        panel.SceneObject.AddComponent<RectMask>();
        var inside = UiFactory.CreateImage("Inside", panel.RectTransform, Color.White);
        Stretch(inside.RectTransform, Vector2.Zero, Vector2.One);
        Place(UiFactory.CreateText("Label", panel.RectTransform, "Hog", 24f, Color.White).RectTransform, Vector2.Zero);
        for (var frame = 0; frame < UiFont.SteadyFrames + 2; frame++)
        {
            host.Step();
            Draw(renderer, host.World);
        }

        var allocated = Allocations.FewestInOneWindow(() =>
        {
            for (var frame = 0; frame < 10; frame++)
            {
                Raylib.BeginDrawing();
                renderer.Render(host.World, Size, Size);
                Raylib.EndDrawing();
            }
        });

        Assert.Equal(0, allocated);
    }

    [OpenGlFact]
    public void GrayPicturesGoUpAsGrayAndAlphaAndDrawAsTheSamePicturesInColourWould()
    {
        using var window = new OffscreenWindow(Size, Size);
        using var host = new HeadlessHost(Size, Size);
        using var renderer = new UiRenderer();
        renderer.DrawList.KeepsRuns = false;
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(Size, Size));
        var image = UiFactory.CreateImage("Mask", canvas, new Color(0.2f, 0.6f, 1f, 1f));
        Stretch(image.RectTransform, Vector2.Zero, Vector2.One);

        // A white mask with an alpha ramp and a gray step, and the same pixels with one of them a shade off gray.
        const int side = 16;
        var rgba = new byte[side * side * 4];
        for (var i = 0; i < side * side; i++)
        {
            var level = (byte)(i % side < 8 ? 255 : 128);
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (level, level, level, (byte)(i / side * 16));
        }

        var mask = Texture.FromPixels(side, side, rgba);
        var coloured = (byte[])rgba.Clone();
        coloured[1] = 254;
        var colour = Texture.FromPixels(side, side, coloured);
        foreach (var (texture, format) in new[] { (mask, Raylib_cs.PixelFormat.UncompressedGrayAlpha), (colour, Raylib_cs.PixelFormat.UncompressedR8G8B8A8) })
        {
            var uploaded = RaylibTextures.Upload(texture);
            Assert.Equal(format, uploaded.Format);
            Raylib.UnloadTexture(uploaded);
        }

        image.Texture = mask;
        host.Step();
        var fromGray = Draw(renderer, host.World);
        image.Texture = colour;
        host.Step();
        var fromColour = Draw(renderer, host.World);
        // The off pixel is the first one stored: the bottom-left texel, drawn in the window's bottom-left corner.
        var cell = Size / side;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 3;
                if (y < Size - cell - 1 || x > cell)
                {
                    Assert.True(fromGray.AsSpan(i, 3).SequenceEqual(fromColour.AsSpan(i, 3)), $"pixel ({x}, {y})");
                }
            }
        }

        // Pixels of the gray picture that turn to colour reach the window in colour: the GPU copy is made anew.
        image.Texture = mask;
        host.Step();
        Draw(renderer, host.World);
        var red = new byte[rgba.Length];
        for (var i = 0; i < red.Length; i += 4)
        {
            (red[i], red[i + 3]) = (255, 255);
        }

        mask.SetPixels(red);
        host.Step();
        var redDrawn = Draw(renderer, host.World);
        var middle = (Size / 2 * Size + Size / 2) * 3;
        Assert.True(redDrawn[middle] > 40 && redDrawn[middle + 1] < 10 && redDrawn[middle + 2] < 10, $"{redDrawn[middle]}, {redDrawn[middle + 1]}, {redDrawn[middle + 2]}");
    }

    private static string Characters(IEnumerable<int> codepoints) => string.Concat(codepoints.Order().Select(c => (char)c));

    private readonly record struct Box(int Left, int Top, int Right, int Bottom, int Pixels);

    // The bounds and count of the near-white pixels over the green background.
    private static Box TextBox(byte[] rgb)
    {
        int left = Size, top = Size, right = -1, bottom = -1, count = 0;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 3;
                if (rgb[i] > 200 && rgb[i + 2] > 200)
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                    count++;
                }
            }
        }

        return new Box(left, top, right, bottom, count);
    }

    private static void Stretch(RectTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
    }

    private static void Place(RectTransform rect, Vector2 position)
    {
        rect.SizeDelta = new Vector2(100f, 36f);
        rect.AnchoredPosition = position;
    }

    private static byte[] Draw(UiRenderer renderer, World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(30, 160, 60, 255));
        renderer.Render(world, Size, Size);
        Rlgl.DrawRenderBatchActive();
        var pixels = OffscreenWindow.ReadScreenRgb(Size, Size);
        Raylib.EndDrawing();
        return pixels;
    }

    // Kept pictures hold premultiplied 8-bit colour: a level or two of rounding apart from drawing straight.
    private static void AssertClose(byte[] expected, byte[] actual, string what)
    {
        var worst = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        }

        Assert.True(worst <= 3, $"{what}: pixels differ by up to {worst} levels");
    }
}
