using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Platform.Rendering;

/// <summary>Which renderers the window camera keeps in its still picture, and when that picture is drawn again.</summary>
public sealed class StillLayerTests : IDisposable
{
    private readonly HeadlessHost host = new(64, 64);
    private readonly StillLayer layer = new();
    private static readonly PixelRect Whole = PixelRect.Whole(64, 64);
    private long frame;

    public void Dispose() => host.Dispose();

    private static MeshRenderer NewRenderer(string name)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(System.Numerics.Vector3.One);
        return renderer;
    }

    /// <summary>One frame in which every renderer draws the given value; returns the plan and whether each is kept.</summary>
    private (StillLayerPlan Plan, bool[] Kept) Frame(params (Renderer Renderer, int Value, bool Qualifies)[] draws)
    {
        layer.BeginFrame(frame++, [1, 2, 3]);
        var tracks = draws.Select(d => layer.Observe(d.Renderer, [d.Value], [d.Renderer], d.Qualifies, Whole)).ToArray();
        var plan = layer.Plan();
        return (plan, tracks.Select(layer.InLayer).ToArray());
    }

    [Fact]
    public void ARendererJoinsAfterItsPatienceAndTheLayerIsReusedWhileNothingChanges()
    {
        var tree = NewRenderer("tree");
        var glass = NewRenderer("glass");

        for (var i = 0; i < StillLayer.InitialPatience; i++)
        {
            Assert.Equal(StillLayerPlan.DrawDirectly, Frame((tree, 1, true), (glass, 1, false)).Plan);
        }

        var joined = Frame((tree, 1, true), (glass, 1, false));
        Assert.Equal(StillLayerPlan.Rebuild, joined.Plan);
        Assert.Equal([true, false], joined.Kept);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(StillLayerPlan.Reuse, Frame((tree, 1, true), (glass, 1, false)).Plan);
        }

        Assert.Equal(1, layer.Builds);
    }

    [Fact]
    public void AMemberThatChangesIsDroppedAtOnceAndWaitsTwiceAsLongToComeBack()
    {
        var log = NewRenderer("log");
        var stone = NewRenderer("stone");
        for (var i = 0; i <= StillLayer.InitialPatience; i++)
        {
            Frame((log, 1, true), (stone, 1, true));
        }

        var cut = Frame((log, 2, true), (stone, 1, true));
        Assert.Equal(StillLayerPlan.Rebuild, cut.Plan);
        Assert.Equal([false, true], cut.Kept);

        var framesAway = 1;
        while (!Frame((log, 2, true), (stone, 1, true)).Kept[0])
        {
            framesAway++;
        }

        Assert.Equal(2 * StillLayer.InitialPatience, framesAway);
    }

    [Fact]
    public void AMemberNotDrawnOrTheFrameKeyChangedRedrawsThePicture()
    {
        var bush = NewRenderer("bush");
        var flower = NewRenderer("flower");
        for (var i = 0; i <= StillLayer.InitialPatience; i++)
        {
            Frame((bush, 1, true), (flower, 1, true));
        }

        var withoutFlower = Frame((bush, 1, true));
        Assert.Equal(StillLayerPlan.Rebuild, withoutFlower.Plan);
        Assert.Equal([true], withoutFlower.Kept);

        // The camera moves two frames running (a shake), then stands: drawn directly while it moves, then a picture.
        var plans = new List<StillLayerPlan>();
        foreach (var cameraKey in new[] { 9, 8, 8, 8 })
        {
            layer.BeginFrame(frame++, [cameraKey, 9, 9]);
            layer.Observe(bush, [1], [bush], true, Whole);
            plans.Add(layer.Plan());
        }

        Assert.Equal([StillLayerPlan.DrawDirectly, StillLayerPlan.DrawDirectly, StillLayerPlan.Rebuild, StillLayerPlan.Reuse], plans);
    }

    [Fact]
    public void NewcomersJoinNoSoonerThanAFewFramesAfterTheLastDrawingOfThePicture()
    {
        var rock = NewRenderer("rock");
        var log = NewRenderer("log");
        var newcomer = NewRenderer("newcomer");
        for (var i = 0; i <= StillLayer.InitialPatience; i++)
        {
            Frame((rock, 1, true), (log, 1, true));
        }

        // The newcomer stands still from now on; the log is cut just before the newcomer's patience is up, so the
        // picture is drawn without the log then, and the newcomer joins only a join's spacing later.
        const int cutAt = StillLayer.InitialPatience - 5;
        const int joinAt = cutAt + StillLayer.FramesBetweenJoins;
        for (var i = 0; i <= joinAt; i++)
        {
            var result = Frame((rock, 1, true), (log, i >= cutAt ? 2 : 1, true), (newcomer, 1, true));
            Assert.Equal(i is cutAt or joinAt ? StillLayerPlan.Rebuild : StillLayerPlan.Reuse, result.Plan);
            Assert.Equal(i == joinAt, result.Kept[2]);
        }
    }
}
