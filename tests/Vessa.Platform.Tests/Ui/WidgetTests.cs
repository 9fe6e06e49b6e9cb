/*
 * Drives toggles, sliders, input fields and a scroll view through simulated pointer, key and wheel
 * input, then checks their state and the events they report. The ...At helpers build a widget from
 * an image plus the child parts it controls, while Tap and Type feed the keyboard. Input takes
 * effect only when the host steps a frame, so the helpers step after setting it. Keys go to the
 * widget that was selected by a click, which is why the tests click before they type.
 */
using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

public sealed class WidgetTests
{
    /// <summary>
    /// Press and release get a frame each; set within a single frame, the key would already be up
    /// again when the widgets looked at it.
    /// </summary>
    private static void Tap(UiFixture ui, Key key)
    {
        ui.Host.SetKey(key, true);
        ui.Host.Step();
        ui.Host.SetKey(key, false);
        ui.Host.Step();
    }

    /// <summary>
    /// The whole string is queued before one step, so the field has to take several characters in
    /// the same frame.
    /// </summary>
    private static void Type(UiFixture ui, string text)
    {
        foreach (var c in text)
        {
            ui.Host.World.Input.TypeCharacter(c);
        }

        ui.Host.Step();
    }

    private static Toggle ToggleAt(UiFixture ui, float x, float y)
    {
        var toggle = ui.ImageAt("Toggle", x, y, 40, 40).AddComponent<Toggle>();
        var check = ui.ImageAt("Check", 0, 0, 20, 20, toggle);
        // With the mark out of the raycast, a press on it hits the toggle's own image.
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        return toggle;
    }

    private static Slider SliderAt(UiFixture ui, float min, float max, bool whole)
    {
        // The track runs from x = 100 to x = 300.
        var slider = ui.ImageAt("Slider", 100, 100, 200, 20).AddComponent<Slider>();
        var handle = UiFactory.CreateChild("Handle", slider);
        handle.SizeDelta = new Vector2(10, 0);
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        return slider;
    }

    private static InputField FieldAt(UiFixture ui, float x, float y)
    {
        var field = ui.ImageAt("Field", x, y, 200, 30).AddComponent<InputField>();
        var label = UiFactory.CreateText("Text", field, "", 16, Color.Black);
        label.RaycastTarget = false;
        field.TextComponent = label;
        return field;
    }

    [Fact]
    public void AToggleFlipsOnAClickAndOnSpaceWhileItHasTheKeyboardAndShowsItsCheckMarkWhileOn()
    {
        using var ui = new UiFixture();
        var toggle = ToggleAt(ui, 10, 10);
        var seen = new List<bool>();
        toggle.OnValueChanged.Subscribe(seen.Add);
        Assert.False(toggle.Checkmark!.Enabled);

        ui.Click(30, 30);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        // The click also gives the toggle the keyboard, which the space key below depends on.
        Assert.True(toggle.IsSelected);

        Tap(ui, Key.Space);
        Assert.False(toggle.IsOn);

        // Nothing lies at this point, and a press on nothing still takes the selection away, so
        // the next space is ignored.
        ui.Click(600, 300);
        Assert.False(toggle.IsSelected);
        Tap(ui, Key.Space);
        Assert.False(toggle.IsOn);

        toggle.SetIsOnWithoutNotify(true);
        // Only the click and the first space were reported; the silent set changed the state and
        // the mark without adding a third entry.
        Assert.Equal([true, false], seen);
        Assert.True(toggle.Checkmark.Enabled);
    }

    /// <summary>
    /// The value is the share of the 200 px track times the range: (250 - 100) / 200 = 0.75 gives
    /// 7.5 of 10. With whole numbers 244 gives 7.2, which snaps to 7. At 40 and 350 the pointer is
    /// off the track, and the value stays at the end of the range.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 250f, 7.5f)]
    [InlineData(0f, 10f, true, 244f, 7f)]
    [InlineData(0f, 10f, true, 40f, 0f)]
    [InlineData(-5f, 5f, false, 350f, 5f)]
    public void APressOnASliderSetsTheValueWhereItLandsWithinTheRange(float min, float max, bool whole, float pressX, float expected)
    {
        using var ui = new UiFixture();
        // The clamp keeps the first press on the track, since a press that begins outside the
        // slider would never reach it.
        var slider = SliderAt(ui, min, max, whole);
        // The press starts on the track; the drag carries it wherever the pointer goes.
        ui.Drag(new Vector2(Math.Clamp(pressX, 101f, 299f), 110), new Vector2(pressX, 110));

        Assert.Equal(expected, slider.Value, 3);
        // The handle is moved through its anchors, so its anchor X equals the normalized value.
        Assert.Equal(slider.NormalizedValue, slider.HandleRect!.AnchorMin.X, 3);
    }

    [Fact]
    public void ASliderClampsSnapsAndStepsWithTheArrowKeys()
    {
        using var ui = new UiFixture();
        var slider = SliderAt(ui, 0f, 10f, whole: true);
        var seen = new List<float>();
        slider.OnValueChanged.Subscribe(seen.Add);

        slider.Value = 3.6f;
        slider.Value = 42f;
        // The value is already 10 after clamping 42, so this reports nothing.
        slider.Value = 10f;
        // Half a pixel into the track is 0.025 of the range, which snaps to 0; the click also
        // selects the slider for the arrow keys.
        ui.Click(100.5f, 110);
        Tap(ui, Key.Right);
        Tap(ui, Key.Right);
        Tap(ui, Key.Left);
        // Lowering the maximum below the current 1 has to correct the value and report it, hence
        // the closing 0.
        slider.MaxValue = 0.5f;

        Assert.Equal([4f, 10f, 0f, 1f, 2f, 1f, 0f], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
    }

    [Fact]
    public void AnInputFieldEditsAtTheCaretAndEndsItsEditOnEnter()
    {
        using var ui = new UiFixture();
        var field = FieldAt(ui, 10, 10);
        field.Text = "12";
        var ended = new List<string>();
        field.OnEndEdit.Subscribe(ended.Add);

        ui.Click(50, 20);
        Assert.True(field.IsFocused);
        // The tab is dropped, leaving "1234". Left puts the caret between 3 and 4, and backspace
        // then removes the 3.
        Type(ui, "3\t4");
        Tap(ui, Key.Left);
        Tap(ui, Key.Backspace);
        Assert.Equal("124", field.Text);
        // While the field is focused the label shows the caret as a bar; Text never contains it.
        Assert.Equal("12|4", field.TextComponent!.Content);
        Assert.Empty(ended);

        Tap(ui, Key.Enter);

        Assert.False(field.IsFocused);
        Assert.Equal(["124"], ended);
        Assert.Equal("124", field.TextComponent.Content);
    }

    [Fact]
    public void AnInputFieldEndsItsEditWhenAPressLandsElsewhereAndEscapeRestoresTheText()
    {
        using var ui = new UiFixture();
        var field = FieldAt(ui, 10, 10);
        var other = FieldAt(ui, 10, 100);
        var ended = new List<string>();
        field.OnEndEdit.Subscribe(ended.Add);

        ui.Click(50, 20);
        Type(ui, "<b>7");
        ui.Click(50, 110);
        Assert.Equal(["<b>7"], ended);
        // Typed markup has to show literally: if the label parsed the tag, its plain text would be
        // just "7".
        Assert.Equal("<b>7", field.TextComponent!.PlainText);
        Assert.True(other.IsFocused);

        ui.Click(50, 20);
        Type(ui, "8");
        Tap(ui, Key.Escape);
        Assert.Equal("<b>7", field.Text);
        // Escape ends the edit as well, so a second entry appears, holding the restored text
        // rather than the one with the 8.
        Assert.Equal(["<b>7", "<b>7"], ended);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterAHalfSecond()
    {
        using var ui = new UiFixture();
        var field = FieldAt(ui, 10, 10);
        field.Text = new string('x', 30);
        ui.Click(50, 20);

        ui.Host.SetKey(Key.Backspace, true);
        ui.Host.StepSeconds(0.4f);
        // The press itself deletes one character at once, and 0.4 s is still short of the repeat
        // delay.
        Assert.Equal(29, field.Text.Length);
        ui.Host.StepSeconds(0.5f);
        ui.Host.SetKey(Key.Backspace, false);
        ui.Host.Step();

        // One at the press, then about one every 0.05 s after the first 0.5 s.
        Assert.InRange(field.Text.Length, 19, 22);
    }

    [Fact]
    public void AScrollViewMovesItsContentByWheelAndDragWithinItsEdgesAndClipsIt()
    {
        using var ui = new UiFixture();
        var view = ui.ImageAt("View", 100, 100, 200, 200);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = UiFactory.CreateChild("Content", view);
        // Anchored to the view's top edge with its pivot there, the content grows downwards, and a
        // positive anchored Y scrolls it up.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The height starts at 0 and is set by the stack: ten rows of 50 make the 500 checked
        // below.
        content.SizeDelta = new Vector2(0, 0);
        var stack = content.AddComponent<VerticalLayout>();
        stack.Padding = 0;
        stack.Spacing = 0;
        var buttons = new List<Button>();
        var clicks = new int[10];
        for (var i = 0; i < 10; i++)
        {
            var row = UiFactory.CreateChild($"Row{i}", content);
            row.SizeDelta = new Vector2(0, 50);
            var button = UiFactory.CreateButton("Button", row, Color.White);
            // The lambda needs its own copy, because all closures share the loop variable, which
            // ends at 10.
            var index = i;
            button.OnClick.Subscribe(_ => clicks[index]++);
            buttons.Add(button);
        }

        scroll.Content = content;
        var handle = UiFactory.CreateChild("Handle", view);
        scroll.VerticalScrollbarHandle = handle;
        ui.Host.Step(2);
        Assert.Equal(500f, content.Rect.Height);
        // The view shows 200 of 500 units, so the handle spans 0.4 of the track, at the top while
        // unscrolled.
        Assert.Equal((0.6f, 1f), (handle.AnchorMin.Y, handle.AnchorMax.Y), new ToleranceComparer());

        // Row 4 (y 200..250 down from the content's top) lies below the view: a press there hits nothing of it.
        ui.Click(200, 80);
        Assert.Equal(0, clicks[4]);

        // The wheel goes to what the pointer hovers.
        ui.Host.World.Input.SetContact(0, false, new Vector2(200, 200));
        // One wheel notch moves 40 units; the far larger one below stops at 500 - 200 = 300.
        ui.Host.World.Input.AddScroll(-1f);
        ui.Host.Step();
        Assert.Equal(40f, content.AnchoredPosition.Y);

        ui.Host.World.Input.AddScroll(-100f);
        ui.Host.Step();
        Assert.Equal(300f, content.AnchoredPosition.Y);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        // The bar covers the lowest two fifths of its track: 200 of 500 units, at the end.
        Assert.Equal((0f, 0.4f), (handle.AnchorMin.Y, handle.AnchorMax.Y), new ToleranceComparer());

        // Dragging down by 100 pixels shows 100 units more of the top.
        ui.Host.PointerDown(new Vector2(200, 250));
        ui.Host.Step();
        // Five moves of 20 px reach 150. The first already counts in full, so the content goes
        // from 300 to 200.
        for (var y = 230; y >= 150; y -= 20)
        {
            ui.Host.PointerMove(new Vector2(200, y));
            ui.Host.Step();
        }

        ui.Host.PointerUp();
        ui.Host.Step();
        Assert.Equal(200f, content.AnchoredPosition.Y, 1);
        // The press began over a row's button, but the drag taken by the scroll view cancels its
        // click.
        Assert.All(clicks, count => Assert.Equal(0, count));

        // Folding rows away shrinks the content, and the view keeps within its new end.
        for (var i = 2; i < 10; i++)
        {
            // The row is switched off, not the button, because the rows are what the stack lays
            // out.
            buttons[i].Transform.Parent!.SceneObject.SetActive(false);
        }

        ui.Host.Step(2);
        Assert.Equal(100f, content.Rect.Height);
        // Two rows of 50 fit in the view, so the offset returns to 0 and the scrollbar handle is
        // hidden.
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.False(handle.SceneObject.ActiveSelf);
        ui.Click(200, 280);
        Assert.Equal(1, clicks[0]);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 1e-4f && Math.Abs(x.Item2 - y.Item2) < 1e-4f;

        /// <summary>
        /// Values that compare equal within the tolerance must share a hash code, and only a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
