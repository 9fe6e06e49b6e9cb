using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

public sealed class PointerRoutingTests
{
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Events.Add($"down {eventData.Position}");

        public void OnPointerUp(PointerEventData eventData) => Events.Add($"up {eventData.Position}");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }

    [Fact]
    public void TheTopMostGraphicWinsAcrossSiblingsAndCanvases()
    {
        using var ui = new UiFixture();
        var back = ui.ImageAt("Back", 0, 0, 500, 500);
        var front = ui.ImageAt("Front", 100, 100, 100, 100);
        Assert.Same(front, ui.Ui.Raycast(new Vector2(150, 150)));
        Assert.Same(back, ui.Ui.Raycast(new Vector2(50, 50)));
        Assert.Null(ui.Ui.Raycast(new Vector2(700, 50)));

        // A canvas of a higher sort order lies over the first one, even though it was created before a third.
        var overlay = UiFactory.CreateCanvas("Overlay", new Vector2(1000, 500), sortOrder: 5);
        var cover = ui.ImageAt("Cover", 0, 0, 200, 200, overlay);
        UiFactory.CreateCanvas("Late", new Vector2(1000, 500), sortOrder: 1);
        Assert.Same(cover, ui.Ui.Raycast(new Vector2(150, 150)));

        // Invisible hit areas take presses; graphics that are not raycast targets, inactive or disabled do not.
        cover.RaycastTarget = false;
        Assert.Same(front, ui.Ui.Raycast(new Vector2(150, 150)));
        front.SceneObject.SetActive(false);
        Assert.Same(back, ui.Ui.Raycast(new Vector2(150, 150)));
        var hit = UiFactory.CreateHitArea("Hit", overlay);
        Assert.Same(hit, ui.Ui.Raycast(new Vector2(900, 400)));
        Assert.True(hit.DrawsNothing);
        hit.Enabled = false;
        Assert.Null(ui.Ui.Raycast(new Vector2(900, 400)));
    }

    [Fact]
    public void CanvasGroupsThatDoNotBlockLetPressesThroughWhileInvisibleOnesStillBlock()
    {
        using var ui = new UiFixture();
        var back = ui.ImageAt("Back", 0, 0, 500, 500);
        var panel = UiFactory.CreatePanel("Panel", ui.Canvas);
        var front = ui.ImageAt("Front", 0, 0, 500, 500, panel);
        var group = UiFactory.GetOrAddCanvasGroup(panel);

        group.Alpha = 0f;
        Assert.Same(front, ui.Ui.Raycast(new Vector2(10, 10)));
        group.BlocksRaycasts = false;
        Assert.Same(back, ui.Ui.Raycast(new Vector2(10, 10)));

        // A group that ignores its parents takes presses again below a non-blocking one.
        var inner = UiFactory.GetOrAddCanvasGroup(front);
        inner.IgnoreParentGroups = true;
        Assert.Same(front, ui.Ui.Raycast(new Vector2(10, 10)));
    }

    [Fact]
    public void PressesGoToTheFirstHandlerAboveTheGraphicAndClicksNeedTheReleaseOverIt()
    {
        using var ui = new UiFixture();
        var panel = UiFactory.CreatePanel("Panel", ui.Canvas);
        var recorder = panel.AddComponent<Recorder>();
        ui.ImageAt("Inside", 0, 0, 100, 100, panel);
        ui.ImageAt("Other", 500, 0, 100, 100);

        ui.Click(50, 50);
        Assert.Equal(["down <50, 50>", "up <50, 50>", "click"], recorder.Events);

        // Released over another graphic: the press still ends with an up, but no click.
        recorder.Events.Clear();
        ui.Drag(new Vector2(50, 50), new Vector2(550, 50));
        Assert.Equal(["down <50, 50>", "up <550, 50>"], recorder.Events);

        // A press that began outside every graphic is not picked up by releasing over one.
        recorder.Events.Clear();
        ui.Drag(new Vector2(900, 400), new Vector2(50, 50));
        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void ButtonsClickOnlyWhileInteractableAndTintByState()
    {
        using var ui = new UiFixture();
        var button = ui.ButtonAt("Button", 0, 0, 100, 100);
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        var image = (Image)button.TargetGraphic!;

        ui.Host.PointerDown(50, 50);
        ui.Host.Step();
        Assert.Equal(button.Colors.PressedColor, image.Tint);
        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.NormalColor, image.Tint);

        button.Interactable = false;
        ui.Click(50, 50);
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.DisabledColor, image.Tint);

        // A canvas group that is not interactable switches the buttons below it off as well.
        button.Interactable = true;
        var group = UiFactory.GetOrAddCanvasGroup(ui.Canvas);
        group.Interactable = false;
        ui.Click(50, 50);
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.DisabledColor, image.Tint);
        group.Interactable = true;
        ui.Click(50, 50);
        Assert.Equal(2, clicks);

        // A button under a graphic that covers it is not clicked.
        ui.ImageAt("Cover", 0, 0, 100, 100);
        ui.Click(50, 50);
        Assert.Equal(2, clicks);

        // A button added before its image still tints that image.
        var late = UiFactory.CreateChild("Late", ui.Canvas).AnchorAt(TextAnchor.LowerLeft, new Vector2(100, 100), new Vector2(300, 0));
        var lateButton = late.AddComponent<Button>();
        var lateImage = late.AddComponent<Image>();
        ui.Host.PointerDown(350, 50);
        ui.Host.Step();
        Assert.Same(lateImage, lateButton.TargetGraphic);
        Assert.Equal(lateButton.Colors.PressedColor, lateImage.Tint);
    }

    [Fact]
    public void PointerStreamsReportTheTapAreaAndEndWithIt()
    {
        using var ui = new UiFixture();
        var tapArea = UiFactory.CreateHitArea("TapArea", ui.Canvas);
        var button = ui.ButtonAt("Button", 0, 0, 100, 100, tapArea);
        var buttonClicks = 0;
        button.OnClick.Subscribe(_ => buttonClicks++);

        var downs = new List<Vector2>();
        var ups = new List<(Vector2 Position, Vector2 Press)>();
        var completed = 0;
        tapArea.OnPointerDownAsObservable().Subscribe(e => downs.Add(e.Position), _ => completed++);
        tapArea.OnPointerUpAsObservable().Subscribe(e => ups.Add((e.Position, e.PressPosition)), _ => completed++);

        ui.Drag(new Vector2(600, 300), new Vector2(610, 280));
        Assert.Equal([new Vector2(600, 300)], downs);
        Assert.Equal([(new Vector2(610, 280), new Vector2(600, 300))], ups);

        // The button in the tap area keeps its presses: listening for them above it does not steal the click.
        ui.Click(50, 50);
        Assert.Equal(1, buttonClicks);
        Assert.Single(downs);

        SceneObject.Destroy(tapArea.SceneObject);
        ui.Host.Step();
        Assert.Equal(2, completed);
    }

    [Fact]
    public void ADragTakenByAnotherObjectCancelsTheButtonsClick()
    {
        using var ui = new UiFixture();
        var list = UiFactory.CreatePanel("List", ui.Canvas);
        var button = ui.ButtonAt("Item", 0, 0, 200, 200, list);
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        var drags = new List<string>();
        list.OnBeginDragAsObservable().Subscribe(e => drags.Add($"begin {e.Position}"));
        list.OnDragAsObservable().Subscribe(e => drags.Add($"drag {e.Delta}"));
        list.OnEndDragAsObservable().Subscribe(e => drags.Add("end"));

        ui.Host.PointerDown(50, 50);
        ui.Host.Step();
        ui.Host.PointerMove(new Vector2(55, 50));
        ui.Host.Step();
        Assert.Empty(drags);
        ui.Host.PointerMove(new Vector2(70, 50));
        ui.Host.Step();
        Assert.False(button.IsPressed);
        ui.Host.PointerUp();
        ui.Host.Step();

        Assert.Equal(["begin <70, 50>", "drag <15, 0>", "end"], drags);
        Assert.Equal(0, clicks);

        // A short press without moving is still a click.
        ui.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void RoutingAndTintingAllocateNothingOnceWarm()
    {
        using var ui = new UiFixture();
        var button = ui.ButtonAt("Button", 0, 0, 100, 100);
        var clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);
        button.OnPointerDownAsObservable().Subscribe(_ => { });
        for (var i = 0; i < 3; i++)
        {
            ui.Click(50, 50);
        }

        // Three windows of 20 drags: the runtime's one-off work beside the other tests lands in one of them at most.
        var allocated = Allocations.FewestInOneWindow(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                ui.Drag(new Vector2(50, 50), new Vector2(52 + i % 3, 50));
            }
        });

        Assert.Equal(3 + (3 * 20), clicks);
        Assert.Equal(0, allocated);
    }
}
