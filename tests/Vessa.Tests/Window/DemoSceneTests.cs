/*
 * Drives the demo scene through a headless 540 × 960 host and checks its click counter and its
 * turning box. The constructor registers and loads the scene and steps once, and the properties
 * look the controls up by name under the root objects. xUnit builds a new instance for each test,
 * so a count left by one test does not reach the next.
 */
using System.Numerics;
using Vessa.App;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Window;

public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);

    public DemoSceneTests()
    {
        DemoScene.Register(host.World);
        host.World.Scenes.LoadSceneNow(DemoScene.Name);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Button Button => Root("Canvas").Transform.Find(DemoScene.ButtonName)!.SceneObject.GetComponent<Button>()!;

    private Text Label => Root("Canvas").Transform.Find(DemoScene.LabelName)!.SceneObject.GetComponent<Text>()!;

    [Fact]
    public void ClicksOnTheButtonAreCounted()
    {
        Assert.Equal("Clicks: 0", Label.Content);
        // The click point comes from the laid-out rectangle, so the test still hits the button if
        // the scene moves it.
        var centre = Button.GetComponent<RectTransform>()!.ScreenRect.Center;

        host.Click(centre);
        Assert.Equal("Clicks: 1", Label.Content);

        host.Click(centre + new Vector2(100f, 0f));
        host.Click(centre);
        Assert.Equal("Clicks: 3", Label.Content);
    }

    [Fact]
    public void PressesBesideTheButtonAreNot()
    {
        var rect = Button.GetComponent<RectTransform>()!.ScreenRect;

        // Both points miss by 5 units on one axis and stay centred on the other, so only one edge
        // is tested by each click.
        host.Click(new Vector2(rect.Center.X, rect.YMax + 5f));
        host.Click(new Vector2(rect.X - 5f, rect.Center.Y));

        Assert.Equal("Clicks: 0", Label.Content);
    }

    [Fact]
    public void TheBoxTurnsWithGameTime()
    {
        var box = Root("Box").Transform;
        var before = box.LocalEulerAngles.Y;

        host.StepSeconds(2f);
        var turned = box.LocalEulerAngles.Y - before;

        // With the time scale at zero, a further second must add nothing. The first two seconds
        // turn the box by 60 degrees, 30 a second.
        host.World.Clock.TimeScale = 0f;
        host.StepSeconds(1f);

        Assert.Equal(60f, turned, 0.5f);
        Assert.Equal(before + turned, box.LocalEulerAngles.Y, 0.01f);
    }

    private SceneObject Root(string name) => host.World.Scenes.ActiveScene.GetRootObjects().Single(o => o.Name == name);
}
