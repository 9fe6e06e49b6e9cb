using System.Numerics;
using R3;
using Vessa.Platform;
using Vessa.Platform.Ui;

namespace Vessa.Tests.Platform.Ui;

/// <summary>A button with a press guard takes only presses that begin once it has been up for the guard's time.</summary>
public sealed class ButtonPressGuardTests
{
    private const float Guard = 0.5f;
    private static readonly Vector2 Middle = new(150f, 150f);

    /// <summary>
    /// The button comes up after frame 0; the press goes down before frame <paramref name="downFrame"/> (negative: before
    /// the button came up) and comes up before frame <paramref name="upFrame"/>. Frames are 1/60 s and a press set before
    /// frame n is seen n + 1 frames after the button came up, so the guard ends with frame 29.
    /// </summary>
    [Theory]
    [InlineData("mouse", -5, 40, false)]
    [InlineData("mouse", 2, 40, false)]
    [InlineData("mouse", 27, 33, false)]
    [InlineData("mouse", 31, 33, true)]
    [InlineData("touch", 10, 12, false)]
    [InlineData("touch", 35, 36, true)]
    [InlineData("key", -5, 40, false)]
    [InlineData("key", 1, 2, false)]
    [InlineData("key", 27, 28, false)]
    [InlineData("key", 31, 32, true)]
    public void OnlyAPressBegunAfterTheGuardPressesTheButton(string input, int downFrame, int upFrame, bool clicks)
    {
        using var ui = new UiFixture();
        var button = ui.ButtonAt("Next", 100, 100, 100, 100);
        button.IsDefault = true;
        button.PressGuardSeconds = Guard;
        button.SceneObject.SetActive(false);
        var clicked = 0;
        using var watch = button.OnClick.Subscribe(_ => clicked++);

        for (var frame = Math.Min(downFrame, 0) - 1; frame <= upFrame + 1; frame++)
        {
            if (frame == 0)
            {
                button.SceneObject.SetActive(true);
            }

            if (frame == downFrame || frame == upFrame)
            {
                Set(ui.Host, input, frame == downFrame);
            }

            ui.Host.Step();
        }

        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void ShownAgainTheButtonGuardsAgainAndWithoutAGuardItTakesEveryPress()
    {
        using var ui = new UiFixture();
        var guarded = ui.ButtonAt("Guarded", 100, 100, 100, 100);
        guarded.PressGuardSeconds = Guard;
        var plain = ui.ButtonAt("Plain", 400, 100, 100, 100);
        var (guardedClicks, plainClicks) = (0, 0);
        using var watchGuarded = guarded.OnClick.Subscribe(_ => guardedClicks++);
        using var watchPlain = plain.OnClick.Subscribe(_ => plainClicks++);
        ui.Host.StepSeconds(1f);
        Assert.True(guarded.TakesPressesNow);

        guarded.SceneObject.SetActive(false);
        plain.SceneObject.SetActive(false);
        ui.Host.Step();
        guarded.SceneObject.SetActive(true);
        plain.SceneObject.SetActive(true);
        Assert.False(guarded.TakesPressesNow);
        ui.Click(150, 150);
        ui.Click(450, 150);
        Assert.Equal((0, 1), (guardedClicks, plainClicks));

        ui.Host.StepSeconds(Guard);
        ui.Click(150, 150);
        Assert.Equal(1, guardedClicks);
        Assert.Throws<ArgumentOutOfRangeException>(() => guarded.PressGuardSeconds = -1f);
    }

    private static void Set(HeadlessHost host, string input, bool down)
    {
        switch (input)
        {
            case "mouse":
                host.World.Input.SetContact(0, down, Middle);
                break;
            case "touch":
                host.SetTouch(3, down, Middle);
                break;
            default:
                host.SetKey(Key.Enter, down);
                break;
        }
    }
}
