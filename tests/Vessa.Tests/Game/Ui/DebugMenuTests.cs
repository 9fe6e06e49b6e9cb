/*
 * Tests the debug menu panel: groups, sliders, input fields, toggles, reset, close and lifetime.
 * ProbeMenu opens up the adding methods of DebugMenuBase so that a test can build its own controls
 * on local variables, which stand for the game's values. The constructor registers the templates
 * that DebugMenuBase.Show looks up by path, so it has to run before any menu is shown. Edits pass
 * through a control to the setter during a later host step, which is why many checks are paired
 * around a Step call.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Game.Ui;

/// <summary>A panel whose groups and controls the test adds after it is shown.</summary>
public sealed class ProbeMenu : DebugMenuBase
{
    /// <summary>
    /// The same key is used to register the template and to show it; the two must agree.
    /// </summary>
    public const string Path = "ProbeMenu";

    public string Group(string label) => AddGroup(label);

    public DebugMenuBoolContent Bool(string key, string label, DebugMenuBoolContent.GetParamDelegate get, DebugMenuBoolContent.SetParamDelegate set)
        => AddBoolContent(key, label, get, set);

    public DebugMenuIntContent Int(string key, string label, DebugMenuIntContent.GetParamDelegate get, DebugMenuIntContent.SetParamDelegate set, int min, int max)
        => AddIntContent(key, label, get, set, min, max);

    public DebugMenuFloatContent Float(string key, string label, DebugMenuFloatContent.GetParamDelegate get, DebugMenuFloatContent.SetParamDelegate set, float min, float max)
        => AddFloatContent(key, label, get, set, min, max);

    public DebugMenuButtonContent Button(string key, string label, Action onClick) => AddButtonContent(key, label, onClick);
}

public sealed class DebugMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests share no host and no
    /// registered templates.
    /// </summary>
    private readonly HeadlessHost host = new(540, 960);

    public DebugMenuTests()
    {
        DebugMenuTemplate.Register(host.World);
        host.World.Templates.Register(ProbeMenu.Path, static () => DebugMenuTemplate.Build<ProbeMenu>(ProbeMenu.Path));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The frame after showing lets the panel start before a test adds controls to it.
    /// </summary>
    private ProbeMenu ShowProbe()
    {
        var menu = (ProbeMenu)DebugMenuBase.Show(ProbeMenu.Path);
        host.Step();
        return menu;
    }

    private void Click(Component target)
    {
        // Controls added just before need a frame of layout, or the centre would be taken from a
        // stale position.
        host.Step();
        host.Click(UiSceneFixture.Centre(target));
    }

    private void Type(string text)
    {
        foreach (var c in text)
        {
            host.World.Input.TypeCharacter(c);
        }

        // All characters are queued first and handled in this one frame.
        host.Step();
    }

    private void Enter()
    {
        host.SetKey(Key.Enter, true);
        // Press and release fall in separate frames, so the key is seen going down and coming up.
        host.Step();
        host.SetKey(Key.Enter, false);
        host.Step();
    }

    [Fact]
    public void TheGamesMenuIsMadeOnceFromItsTemplateWithItsGroupAndControls()
    {
        var menu = DebugMenuBase.Show(DebugMenu.ResourcePath);
        host.Step();

        // Showing the same path again returns the existing panel and does not build a second one.
        Assert.Same(menu, DebugMenuBase.Show(DebugMenu.ResourcePath));
        Assert.IsType<DebugMenu>(menu);
        Assert.Equal(["グループ名", "ゲーム"], menu.Groups);
        var contents = menu.ContentsOf("グループ名");
        Assert.Equal(["  bool値", "  float値", "  ボタン"], contents.Select(c => c.Label.Content));
        Assert.Contains(menu.SceneObject.GetComponentsInChildren<DebugMenuHeader>(), header => header.Label.Content == "■グループ名");

        // The sample real-number control starts at 0, so its slider runs from 0 (not 1) to 10.
        var real = Assert.IsType<DebugMenuFloatContent>(contents[1]);
        Assert.Equal((0f, 10f), (real.Slider.MinValue, real.Slider.MaxValue));

        Click(((DebugMenuButtonContent)contents[2]).Button);
        Assert.Contains(host.Log, entry => entry.Message == DebugMenu.ButtonMessage);
    }

    [Fact]
    public void TheSliderRangeTakesInTheStartValueAndIntegerSlidersSnap()
    {
        var menu = ShowProbe();
        var key = menu.Group("g");
        var real = 12f;
        var whole = 5;
        var above = menu.Float(key, "above", () => real, v => real = v, 1f, 10f);
        var integer = menu.Int(key, "int", () => whole, v => whole = v, 0, 10);
        host.Step();

        // The start value 12 lies above the given maximum of 10, so the range grows to 1 to 12 and
        // the value is not cut down.
        Assert.Equal((1f, 12f), (above.Slider.MinValue, above.Slider.MaxValue));
        Assert.Equal("12.0000", above.InputField.Text);
        Assert.True(integer.Slider.WholeNumbers);
        Assert.Equal("5", integer.InputField.Text);

        // The slider snaps 7.4 to 7 at once, but the game's variable keeps 5 until the next frame.
        integer.Slider.Value = 7.4f;
        Assert.Equal(5, whole);
        host.Step();
        Assert.Equal(7, whole);
        Assert.Equal("7", integer.InputField.Text);
    }

    [Theory]
    [InlineData("7", "7", 7)]
    [InlineData("abc", "3", 3)]
    [InlineData("70", "3", 3)]
    [InlineData(" 2 ", "2", 2)]
    public void EndingAnEditOfAnIntegerFieldTakesANumberInRangeAndRestoresAnythingElse(string typed, string shown, int parameter)
    {
        var menu = ShowProbe();
        var key = menu.Group("g");
        var value = 3;
        var calls = new List<int>();
        var content = menu.Int(key, "int", () => value, v => { value = v; calls.Add(v); }, 0, 10);
        host.Step();
        // Drops whatever the first frame may have written, so only calls caused by the edit are
        // counted.
        calls.Clear();

        Click(content.InputField);
        // The field holds the single character 3; the extra presses meet an empty field and do no
        // harm.
        for (var i = 0; i < 3; i++)
        {
            host.SetKey(Key.Backspace, true);
            host.Step();
            host.SetKey(Key.Backspace, false);
            host.Step();
        }

        Type(typed);
        Enter();

        Assert.Equal(shown, content.InputField.Text);
        Assert.Equal(parameter, value);
        // A parameter of 3 marks the refused inputs, which must not call the setter at all. 70 is
        // refused and not limited to 10, while the blanks around 2 are ignored. An accepted number
        // is written exactly once.
        Assert.Equal(parameter == 3 ? [] : [parameter], calls);
    }

    [Fact]
    public void ARealFieldsEditReachesTheGameAtTheNextFrameAndNotANumberIsRefused()
    {
        var menu = ShowProbe();
        var key = menu.Group("g");
        var value = 2.5f;
        var content = menu.Float(key, "real", () => value, v => value = v, 0f, 10f);
        host.Step();

        content.InputField.ActivateInputField();
        content.InputField.Text = "6.25";
        content.InputField.DeactivateInputField();
        // Ending the edit does not touch the game yet; the value is handed over in the next frame.
        Assert.Equal(2.5f, value);
        host.Step();
        Assert.Equal(6.25f, value);
        Assert.Equal("6.2500", content.InputField.Text);

        content.InputField.ActivateInputField();
        // NaN is text that a float parser accepts, yet it fails every comparison with a range, so
        // it needs a refusal of its own.
        content.InputField.Text = "NaN";
        content.InputField.DeactivateInputField();
        host.Step();

        Assert.Equal("6.2500", content.InputField.Text);
        Assert.Equal(6.25f, value);
    }

    [Fact]
    public void ResetWritesEveryStartValueBackAndTheToggleFollows()
    {
        var menu = ShowProbe();
        var key = menu.Group("g");
        var flag = false;
        var calls = new List<bool>();
        var toggle = menu.Bool(key, "flag", () => flag, v => { flag = v; calls.Add(v); });
        var real = 4f;
        var slider = menu.Float(key, "real", () => real, v => real = v, 0f, 10f);
        host.Step();

        Click(toggle.Toggle);
        slider.Slider.Value = 9f;
        host.Step();
        Assert.True(flag);
        Assert.Equal(9f, real);

        // The start values are those the variables held when the controls were added, false and 4,
        // whatever was set since.
        Click(menu.Parts.ResetButton);
        host.Step();

        Assert.False(flag);
        Assert.False(toggle.Toggle.IsOn);
        // The last setter call must carry false: reset writes to the game and does not merely
        // redraw the toggle.
        Assert.False(calls[^1]);
        Assert.Equal(4f, real);
        Assert.Equal("4.0000", slider.InputField.Text);
    }

    [Fact]
    public void CloseHidesThePanelAndASecondClickWithinHalfASecondIsDropped()
    {
        var menu = ShowProbe();

        Click(menu.Parts.CloseButton);
        Assert.False(menu.IsShown);

        // Only a few frames have passed since the first close, so reopening must not clear the
        // waiting time, and the next click is dropped.
        DebugMenuBase.Show(ProbeMenu.Path);
        Click(menu.Parts.CloseButton);
        Assert.True(menu.IsShown);

        // Half a second after the dropped click the button works again, whichever of the two
        // clicks the wait is counted from.
        host.StepSeconds(0.5f);
        Click(menu.Parts.CloseButton);
        Assert.False(menu.IsShown);
    }

    [Fact]
    public void AHeaderFoldsAndUnfoldsItsGroupAndAnEmptyGroupsHeaderDoesNothing()
    {
        var menu = ShowProbe();
        // Added first, so its header is headers[0], and clicking it must leave the other group
        // open.
        var empty = menu.Group("empty");
        var key = menu.Group("g");
        var clicks = 0;
        var first = menu.Button(key, "one", () => clicks++);
        var second = menu.Button(key, "two", () => clicks++);
        host.Step();
        var headers = menu.SceneObject.GetComponentsInChildren<DebugMenuHeader>();

        Click(headers[0]);
        Assert.True(first.SceneObject.ActiveSelf);

        Click(headers[1]);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.ActiveSelf);

        Click(headers[1]);
        Assert.True(second.SceneObject.ActiveSelf);
        // Clicking a header must not reach the buttons beneath it.
        Assert.Equal(0, clicks);
        Assert.Equal("empty", empty);
    }

    [Fact]
    public void AGroupKeyUsedTwiceOrAnUnknownKeyIsRefused()
    {
        var menu = ShowProbe();
        menu.Group("g");

        // Groups are addressed by the key returned here, so two with the same label could not be
        // told apart.
        Assert.Throws<ArgumentException>(() => menu.Group("g"));
        var unknown = Assert.Throws<KeyNotFoundException>(() => menu.Button("missing", "x", static () => { }));
        // The message has to name the key, so that a mistyped one can be found.
        Assert.Contains("missing", unknown.Message);
    }

    [Fact]
    public void ThePanelSurvivesASceneChangeAndItsEndResetsTheGamesValues()
    {
        host.World.Scenes.Register("Other", static _ => new SceneObject("Root"));
        var menu = ShowProbe();
        var key = menu.Group("g");
        var flag = false;
        var toggle = menu.Bool(key, "flag", () => flag, v => flag = v);
        host.Step();
        toggle.Toggle.IsOn = true;
        host.Step();
        Assert.True(flag);

        // Loading another scene must not destroy the panel, since it does not belong to the scene
        // being replaced.
        host.World.Scenes.LoadSceneNow("Other");
        host.Step();
        Assert.False(menu.IsDestroyed);

        // Destroying the panel writes the start values back as the reset button does, so the flag
        // returns to false and no debug setting outlives the menu.
        SceneObject.Destroy(menu.SceneObject);
        host.Step();
        Assert.False(flag);
        Assert.Null(DebugMenuBase.Instance);
    }
}
