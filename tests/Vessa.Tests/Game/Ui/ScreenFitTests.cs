/*
 * Checks how the UI fits different screens and how text is drawn: SafeAreaRevision,
 * SetCanvasBounds, BannerAreaCanvas, the version label, the glyph wave and the gap above the
 * banner. Most tests create a host of a chosen size, build a small canvas with UiFactory, step
 * frames so that the component can act, and then read anchors, sizes or character offsets. The
 * host has to come first, because UiFactory is not handed one. Revised, Label, VersionLabel and
 * ConfiguredHost hold the shared set-up.
 */
using System.Numerics;
using KQ;
using SafeAreaCanvas;
using Vessa.Platform;
using Vessa.Platform.Ui;
using Vessa.Quorrel;

namespace Vessa.Tests.Game.Ui;

public sealed class ScreenFitTests
{
    [Fact]
    public void AScreenWiderThanTheWidestDesignGetsTheWidestSizeCentred()
    {
        // 2340 / 1080 ≈ 2.1667 lies above 1624 / 750 + 0.001 ≈ 2.1663.
        using var host = new HeadlessHost(2340, 1080);
        var panel = Revised(host, new SafeAreaRevision());

        // The three points all sit at the centre, so the panel does not stretch with its parent
        // and SizeDelta is its whole size.
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)), (panel.AnchorMin, panel.AnchorMax, panel.Pivot));
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(new Vector2(1624f, 750f), panel.SizeDelta);
    }

    [Fact]
    public void ANotchedScreenJustUnderTheWidestDesignScalesThePanelIntoItsSafeArea()
    {
        // 2436 / 1125 ≈ 2.1653: not wider than the widest design.
        using var host = new HeadlessHost(2436, 1125);
        var safe = new Rect(132f, 63f, 2172f, 1062f);
        host.World.Screen.SafeArea = safe;
        var panel = Revised(host, new SafeAreaRevision());

        // The panel is scaled by the share of the height that is safe: 1062 / 1125 = 0.944. The
        // safe width is a smaller share, 2172 / 2436 ≈ 0.892, and half of the difference, about
        // 0.026, is taken off each side. With the pivot on the top edge, which the safe area
        // touches here, the scaling leaves the unsafe 63 pixels free at the bottom.
        var k = safe.Height / 1125f;
        var margin = (k - safe.Width / 2436f) * 0.5f;
        Assert.Equal(new Vector2(margin, 0f), panel.AnchorMin);
        Assert.Equal(new Vector2(1f - margin, 1f), panel.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 1f), panel.Pivot);
        Assert.Equal(new Vector3(k), panel.Transform.LocalScale);
        // The side anchors size it; its size beyond them stays as the panel had it (filling its parent).
        Assert.Equal(Vector2.Zero, panel.SizeDelta);
    }

    [Fact]
    public void FittingSizesThePanelToTheDesignHeightAndAnchoringUsesTheDisplaysSize()
    {
        using var host = new HeadlessHost(2436, 1125);
        var safe = new Rect(132f, 63f, 2172f, 1062f);
        host.World.Screen.SafeArea = safe;
        // The display is made twice as large as the window so that the two sizes cannot be
        // confused: the anchored panel must divide by 4872 and 2250, not by 2436 and 1125.
        host.World.Screen.SetSystemSize(2436 * 2, 1125 * 2);

        var fitted = Revised(host, new SafeAreaRevision { isFit = true });
        var anchored = Revised(host, new SafeAreaRevision { revisionType = SafeAreaRevisionType.Anchor });

        var k = safe.Height / 1125f;
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)), (fitted.AnchorMin, fitted.AnchorMax));
        // 750 × 2436 / 1125 is 1624, the design height at the screen's own shape. Dividing by k =
        // 0.944 enlarges the panel to about 1720.3 by 794.5.
        Assert.Equal(new Vector2(750f * 2436f / 1125f / k, 750f / k), fitted.SizeDelta);
        Assert.Equal(new Vector2(132f / 4872f, 63f / 2250f), anchored.AnchorMin);
        Assert.Equal(new Vector2((132f + 2172f) / 4872f, (63f + 1062f) / 2250f), anchored.AnchorMax);
        Assert.Equal(Vector3.One, anchored.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFourByThreeScreenIsLetterboxedIntoTheDesignsBandAndNothingElse(bool notched)
    {
        using var host = new HeadlessHost(1024, 768);
        if (notched)
        {
            host.World.Screen.SafeArea = new Rect(40f, 20f, 944f, 728f);
        }

        var panel = Revised(host, new SafeAreaRevision());

        // The anchors stretch the panel across the full width, where a SizeDelta of 0 adds
        // nothing, and fix its height at 750 around the middle. Both rows expect the same numbers,
        // so the safe area plays no part on a screen this narrow.
        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f)), (panel.AnchorMin, panel.AnchorMax, panel.Pivot));
        Assert.Equal(new Vector2(0f, 750f), panel.SizeDelta);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void TheCanvasBoundsFollowTheSafeAreaOnlyWhenItChanges()
    {
        using var host = new HeadlessHost(1080, 2340);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(750f, 1334f));
        var panel = UiFactory.CreatePanel("Panel", canvas);
        // The panel starts off its place, so the zero position checked below must have been set by
        // the component.
        panel.AnchoredPosition = new Vector2(5f, 5f);
        var bounds = canvas.AddComponent<SetCanvasBounds>();
        bounds.panel = panel;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // 0.5 is neither of the two expected results, so a later 0 or 1 shows that the component
        // chose it.
        scaler.MatchWidthOrHeight = 0.5f;

        host.Step(5);
        // Five frames, one application: the first frame applies the safe area and the others find
        // it unchanged. Each later change adds exactly one.
        Assert.Equal(1, bounds.ApplyCount);
        Assert.Equal(new Rect(0f, 0f, 1080f, 2340f), bounds.LastSafeArea);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (panel.AnchorMin, panel.AnchorMax, panel.AnchoredPosition, panel.SizeDelta));
        // 2340 / 1080 is taller than 1334 / 750: the width is matched.
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        // A phone's notch and home strip.
        host.World.Screen.SafeArea = new Rect(0f, 68f, 1080f, 2140f);
        host.Step(5);
        Assert.Equal(2, bounds.ApplyCount);
        Assert.Equal(new Vector2(0f, 68f / 2340f), panel.AnchorMin);
        // The top anchor is the safe area's upper edge, 68 + 2140 = 2208, as a share of the full
        // height.
        Assert.Equal(new Vector2(1f, 2208f / 2340f), panel.AnchorMax);

        // Turned to landscape: the whole screen again, now wider than the design, so the height is matched.
        host.World.Screen.ClearSafeArea();
        host.World.Screen.Resize(2340, 1080);
        host.Step(5);
        Assert.Equal(3, bounds.ApplyCount);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(new Rect(0f, 0f, 2340f, 1080f), panel.ScreenRect);
    }

    [Theory]
    [InlineData(750, 1334, 0f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(768, 1024, 1f)]
    [InlineData(1334, 750, 1f)]
    public void TheBannerAreaTakesItsHeightAndTheCanvasMatchesBySizeOfTheScreen(int width, int height, float match)
    {
        using var host = new HeadlessHost(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(750f, 1334f), 0.5f);
        var area = UiFactory.CreateChild("Banner area", canvas);
        area.SizeDelta = new Vector2(600f, 10f);

        canvas.AddComponent<BannerAreaCanvas>().Bind(area, 180);

        // Only the height is replaced; the width of 600 set above is kept.
        Assert.Equal(new Vector2(600f, 180f), area.SizeDelta);
        // The width is matched (0) when the screen is as narrow as the design or narrower, and the
        // height (1) when it is wider. 768 / 1024 = 0.75 is above 750 / 1334 ≈ 0.56 and gives 1; a
        // screen of exactly the design's shape gives 0.
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [DebugBuildFact]
    public void TheVersionLabelOfADebugBuildShowsTheVersionNameAndTheBuildNumber()
    {
        using var world = ConfiguredHost(isDebugMode: true);
        var label = VersionLabel();
        world.Host.Step();

        Assert.Equal("Ver." + PluginManager.GetBundleVersion() + "(#77)", label.Content);
        // Fixed values check the format by itself, whatever the bundle's version is.
        Assert.Equal("Ver.1.4.2(#9)", BuildVersionText.Format("1.4.2", "9"));
    }

    [Fact]
    public void WithoutDebugModeTheVersionLabelRemovesItsObject()
    {
        using var world = ConfiguredHost(isDebugMode: false);
        var label = VersionLabel();
        world.Host.Step();

        // The whole object goes, not just its text, so callers must not hold on to the label
        // outside debug mode.
        Assert.True(label.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The text rises only in cycles whose number is a multiple of cycleOffset, counting from 0: an
    /// offset of 3 gives cycles 0 and 3, and 2 gives cycles 0 and 2. An offset of 0 skips no cycle.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, true, true, true })]
    [InlineData(3, new[] { true, false, false, true })]
    [InlineData(2, new[] { true, false, true, false })]
    public void TheGlyphWaveMovesTheTextInOneCycleOfEveryCycleOffset(int cycleOffset, bool[] movesInCycle)
    {
        // One wave cycle a second, no lag between characters: character 0 peaks a quarter into each second.
        using var host = new HeadlessHost(1000, 500, 1f / 64f);
        var label = Label(host, "ab c");
        var wave = label.AddComponent<GlyphOffsetAnime>();
        wave.speed = MathF.Tau;
        wave.cycle = 0f;
        wave.cycleOffset = cycleOffset;

        var lifts = new List<bool>();
        for (var second = 0; second < movesInCycle.Length; second++)
        {
            // A quarter of a second is 16 frames, but a frame draws the wave before adding its own
            // time, so the 17th is the one that shows the peak. From there, 64 frames lead to the
            // same point of the next cycle.
            host.Step(second == 0 ? 17 : 64);
            var offset = label.GetCharacterOffset(0);
            Assert.True(offset == Vector2.Zero || MathF.Abs(offset.Y - 50f) < 1e-3f, $"offset {offset} in cycle {second}");
            lifts.Add(offset.Y > 0f);
            // Without a lag, character 1 moves exactly with character 0. Character 2 is the space,
            // which has no visible quad to move and stays at zero.
            Assert.Equal(offset, label.GetCharacterOffset(1));
            Assert.Equal(Vector2.Zero, label.GetCharacterOffset(2));
        }

        Assert.Equal(movesInCycle, lifts);

        // Three quarters into a cycle the sine is negative: nothing rises.
        host.Step(32);
        Assert.Equal(Vector2.Zero, label.GetCharacterOffset(0));
    }

    [Fact]
    public void TheGlyphWaveLagsNeighboursAndWaitsForText()
    {
        using var host = new HeadlessHost(1000, 500, 1f / 64f);
        var label = Label(host, "");
        var wave = label.AddComponent<GlyphOffsetAnime>();
        host.Step(10);
        // The wave's clock stands still while the label is empty, so the animation begins at its
        // start when text arrives. The three frames after that bring it to exactly 3/64.
        Assert.Equal(0f, wave.Time);

        label.Content = "abcdef";
        host.Step(3);
        Assert.Equal(3f / 64f, wave.Time);
        // Default wave: a neighbour lags 0.15 of a cycle, so the characters stand at different heights.
        var heights = Enumerable.Range(0, 6).Select(i => label.GetCharacterOffset(i).Y).ToArray();
        Assert.True(heights.Distinct().Count() > 1, string.Join(", ", heights));
        Assert.All(heights, h => Assert.InRange(h, 0f, 50f));
        for (var i = 0; i < 6; i++)
        {
            // The last frame drew the wave as it stood before that frame's time was added.
            Assert.Equal(50f * wave.Lift(2f / 64f, i), heights[i], 3);
        }
    }

    [Fact]
    public void TheLabelsQuadsFollowItsLayoutAndItsVisibleCharactersOnly()
    {
        using var host = new HeadlessHost(1000, 500);
        var label = Label(host, "ab c");
        label.Alignment = TextAnchor.MiddleLeft;

        var geometry = label.RebuildGeometry();

        Assert.Equal(4, geometry.CharacterCount);
        // The space counts as a character but is not visible, so indexes into the text and into
        // the geometry stay the same.
        Assert.Equal([true, true, false, true], Enumerable.Range(0, 4).Select(geometry.IsVisible));
        // Each character takes four vertices, the space included, so character 1 starts at vertex
        // 4 and character 3 at vertex 12.
        var quads = geometry.BaseVertices.ToArray();
        Assert.True(quads[4].X > quads[0].X && quads[12].X > quads[4].X, "characters run left to right");
        Assert.Equal(quads[0].X, quads[1].X);
        Assert.True(quads[1].Y > quads[0].Y && quads[2].X > quads[1].X, "a quad runs bottom left, top left, top right, bottom right");

        // Moving one corner is enough: a character's offset is read from its first vertex, and 12
        // is the first of character 3. The change reaches the label only through ApplyGeometry.
        geometry.Vertices[12] += new Vector3(3f, 7f, 0f);
        label.ApplyGeometry();
        Assert.Equal(new Vector2(3f, 7f), label.GetCharacterOffset(3));
        Assert.Equal(Vector2.Zero, label.GetCharacterOffset(0));
    }

    [Theory]
    [InlineData(180, 900)]
    [InlineData(540, 960)]
    [InlineData(1280, 400)]
    public void TheTutorialHintAndTheResultButtonsSitJustAboveTheBannerAtEveryWindowShape(int width, int height)
    {
        using var fixture = new UiSceneFixture();
        fixture.Host.World.Screen.Resize(width, height);
        fixture.Ui.ChangeUI(GameState.InGame);
        fixture.Main.ShowTutorial();
        fixture.Step(2);
        // The hint is measured now because the switch to Result hides its screen.
        var hint = RectTransform.GetOrAdd(fixture.Main.Tutorial.SceneObject).ScreenRect;
        fixture.Ui.ChangeUI(GameState.Result);
        fixture.Step(2);

        foreach (var (name, rect) in new[] { ("hint", hint), ("retry", RectTransform.GetOrAdd(fixture.Result.RetryButton.SceneObject).ScreenRect), ("next", RectTransform.GetOrAdd(fixture.Result.NextButton.SceneObject).ScreenRect) })
        {
            // The lower edge may lie at most 15 pixels above the banner and never inside it, so
            // both an overlap and a drifting gap fail.
            Assert.True(rect.Y >= BannerGap.BannerPixels && rect.Y <= BannerGap.BannerPixels + 15f, $"the {name}'s lower edge is at {rect.Y} in the {width}×{height} window");
            Assert.True(rect.YMax < height, $"the {name} reaches {rect.YMax} of {height}");
        }
    }

    /// <summary>
    /// Builds a canvas matched by height with one panel, lets SafeAreaRevision adjust it and
    /// returns the panel. The settings object only carries values: its fields are copied to the
    /// component that is really attached. The copy has to come before the step, in which the
    /// component applies them.
    /// </summary>
    private static RectTransform Revised(HeadlessHost host, SafeAreaRevision settings)
    {
        var canvas = UiFactory.CreateCanvas("Canvas", GameModel.IdealScreenSize, 1f);
        var panel = UiFactory.CreatePanel("Panel", canvas);
        var revision = panel.AddComponent<SafeAreaRevision>();
        (revision.revisionType, revision.isRevisionX, revision.isFit, revision.isLetterBox) =
            (settings.revisionType, settings.isRevisionX, settings.isFit, settings.isLetterBox);
        host.Step();
        return panel;
    }

    /// <summary>
    /// The canvas has the same 1000 by 500 size as the hosts its callers create.
    /// </summary>
    private static Text Label(HeadlessHost host, string content)
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1000f, 500f));
        return UiFactory.CreateText("Label", canvas, content, 40f, Color.White);
    }

    /// <summary>
    /// The text starts empty, so any content seen later was written by BuildVersionText. Callers
    /// must step a frame before reading the label, or checking whether it still exists.
    /// </summary>
    private static Text VersionLabel()
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(750f, 1334f));
        var label = UiFactory.CreateText("Version", canvas, "", 20f, Color.White);
        label.AddComponent<BuildVersionText>();
        return label;
    }

    /// <summary>
    /// The fixed build number is what the version label test expects to see as "(#77)".
    /// </summary>
    private static TestWorld ConfiguredHost(bool isDebugMode)
        => new TestWorldBuilder().WithBasicConfig(isDebugMode, buildNumber: "77").Start();
}
