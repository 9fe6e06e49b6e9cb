/*
 * Runs the built app with an input script and judges the screenshots it saves. ToolsLayout.Measure
 * first runs the game headless, opens the console and the debug menu there, and notes where their
 * controls are. Those points are written into the script as presses, and the same measuring gives
 * the regions whose colours are checked afterwards. Headless run and window must therefore have
 * the same size, or presses and regions miss their controls. The test is skipped where there is no
 * display and in release builds.
 */
using System.Globalization;
using System.Numerics;
using KQ;
using Vessa.Platform;
using Vessa.Platform.Tools;
using Vessa.Platform.Ui;
using Vessa.Tests.Game.Flow;

namespace Vessa.Tests.Window;

/// <summary>
/// The developer tools in the built app under a real window: the log viewer opened by a swipe, the console's options
/// tab, and the debug menu opened from it with a switch flipped.
/// </summary>
public sealed class DevToolsWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Holds the script, the screenshots and the app's data folder, so a run starts without saved
    /// data and leaves nothing behind.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-devtools-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [DevToolsWindowFact]
    public void TheLogViewerTheConsoleAndTheDebugMenuShowInTheWindow()
    {
        var layout = ToolsLayout.Measure();
        using var display = TestDisplay.Acquire();
        var script = Path.Combine(folder, "tools.txt");
        // Each press on a button lasts two frames, and each screenshot after a release comes five
        // to ten frames later, so the tool has time to show. "before" is taken ahead of the first
        // press and is the picture the later ones are compared with. The viewer is closed before
        // the trigger is pressed.
        File.WriteAllText(script,
            $"""
            at 95 screenshot {Shot("before")}
            # One press from the left edge to the right edge opens the log viewer.
            at 100 press 20 480
            at 102 move 150 480
            at 104 move 300 480
            at 106 move 450 480
            at 108 move 530 480
            at 110 release
            at 115 screenshot {Shot("logviewer")}
            at 118 press {layout.ViewerClose}
            at 120 release
            # The console's trigger, then its options tab.
            at 125 press {layout.Trigger}
            at 127 release
            at 135 screenshot {Shot("options")}
            at 138 press {layout.OpenDebugMenu}
            at 140 release
            at 150 screenshot {Shot("menu")}
            at 153 press {layout.MenuToggle}
            at 155 release
            at 165 screenshot {Shot("menu-toggled")}
            """);

        var run = AppProcess.Run(folder, Path.Combine(folder, "data"), display.Name, Timeout, "--script", script);

        // The exit code is checked before any screenshot is loaded, so a failed run reports the
        // app's own errors instead of a missing picture.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        var before = Load("before");
        var viewer = Load("logviewer");
        var options = Load("options");
        var menu = Load("menu");
        var toggled = Load("menu-toggled");

        // The text box and the option row are judged by how far they differ from the same place
        // before any tool was open; the other checks look for a colour.
        Assert.True(viewer.Difference(before, layout.ViewerText) > 10, "the log viewer's text box did not show");
        Assert.True(viewer.Mean(layout.ViewerReset).IsBlue, $"the log viewer's Reset button is {viewer.Mean(layout.ViewerReset)}");
        Assert.True(options.Mean(layout.OptionsTab).IsBlue, $"the options tab is {options.Mean(layout.OptionsTab)}");
        Assert.True(options.Difference(before, layout.OptionRow) > 10, "the options tab shows no rows");
        Assert.True(menu.Mean(layout.MenuHeader).IsBlue, $"the debug menu's header is {menu.Mean(layout.MenuHeader)}");
        Assert.True(toggled.Mean(layout.MenuCheckmark).IsGreen, $"the flipped switch shows {toggled.Mean(layout.MenuCheckmark)}");
        // Without this check a switch that was already on at the start would pass the green test
        // above.
        Assert.False(menu.Mean(layout.MenuCheckmark).IsGreen, "the switch was on before it was pressed");
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private Screenshot Load(string name)
    {
        var path = Shot(name);
        var shot = Screenshot.Load(path, Width, Height);
        return shot;
    }

    /// <summary>A window test of the developer tools, which only debug builds have.</summary>
    private sealed class DevToolsWindowFactAttribute : FactAttribute
    {
        private static readonly bool IsReleaseBuild = BasicConfig.IsReleaseBuild;

        /// <summary>
        /// xUnit skips a test whose Skip is set and runs it when Skip stays null. The display is
        /// looked at first, so its reason is the one given when both apply.
        /// </summary>
        public DevToolsWindowFactAttribute()
        {
            if (!TestDisplay.CanProvide)
            {
                Skip = $"No display: DISPLAY is unset and {TestDisplay.XvfbPath} is not installed.";
            }
            else if (IsReleaseBuild)
            {
                Skip = "The developer tools exist only in debug builds.";
            }
        }
    }

    /// <summary>
    /// Where the tools are in the 540 × 960 window, read from the app run headless: press points in window pixels from
    /// the top left (as a script wants them), regions in screen pixels from the bottom left.
    /// </summary>
    private sealed record ToolsLayout(
        string Trigger,
        string OpenDebugMenu,
        string MenuToggle,
        string ViewerClose,
        Rect ViewerText,
        Rect ViewerReset,
        Rect OptionsTab,
        Rect OptionRow,
        Rect MenuHeader,
        Rect MenuCheckmark)
    {
        /// <summary>
        /// The order matters: the trigger is measured before it is clicked, the option rows after
        /// the console has opened, and the menu after its own button was clicked. The session ends
        /// with this method, so only texts and rectangles are handed out, no live components.
        /// </summary>
        public static ToolsLayout Measure()
        {
            using var session = new GameSession();
            var console = DebugConsole.Instance!;
            var trigger = ScreenRect(console.TriggerButton);
            session.Click(console.TriggerButton);
            session.Step(2);
            // Single throws when no row, or more than one, has this member name, so a renamed
            // option fails here and not as a press into nothing.
            var openMenu = console.OptionRows.Single(row => row.Option.MemberName == nameof(DebugConsoleOptions.OpenDebugMenu)).Button!;
            var optionsTab = ScreenRect(console.OptionsTabButton!);
            var firstRow = ScreenRect(console.OptionRows[0].Button!);
            // Worked out before the click below, while the options tab is still what the screen
            // shows.
            var openMenuPoint = Point(ScreenRect(openMenu).Center);

            session.Click(openMenu);
            session.Step(2);
            var menu = DebugMenuBase.Instance!;
            // Takes the first entry of the first group, which has to be a switch; the cast throws
            // if another kind of entry is put there.
            var toggle = ((DebugMenuBoolContent)menu.ContentsOf(menu.Groups[0])[0]).Toggle;
            var header = menu.SceneObject.GetComponentsInChildren<DebugMenuHeader>()[0];

            // The three viewer places are fixed numbers, not measured, so they have to be changed
            // by hand when the viewer's layout changes. Its close button is at 499, 21 from the
            // bottom left, which the script gets as "499 939".
            return new ToolsLayout(
                Point(trigger.Center),
                openMenuPoint,
                Point(ScreenRect(toggle).Center),
                Point(new Vector2(Width - 41f, 21f)),
                new Rect(200f, Height - 110f, 300f, 60f),
                new Rect(Width - 76f, 46f, 70f, 30f),
                Inset(optionsTab),
                Inset(firstRow),
                Inset(ScreenRect(header)),
                Inset(ScreenRect(toggle.Checkmark!)));
        }

        /// <summary>
        /// Keeps the middle 40 percent each way, so borders and rounded corners stay out of the
        /// mean colour: 100 × 50 at 0, 0 becomes 40 × 20 at 30, 15.
        /// </summary>
        private static Rect Inset(Rect rect) => new(rect.X + rect.Width * 0.3f, rect.Y + rect.Height * 0.3f, rect.Width * 0.4f, rect.Height * 0.4f);

        private static Rect ScreenRect(Component component) => RectTransform.GetOrAdd(component.SceneObject).ScreenRect;

        /// <summary>
        /// Flips y for the script and writes at most one decimal: 270, 240.5 becomes "270 719.5".
        /// The invariant culture keeps the decimal sign a point on machines that use a comma.
        /// </summary>
        private static string Point(Vector2 screen) => string.Create(CultureInfo.InvariantCulture, $"{screen.X:0.#} {Height - screen.Y:0.#}");
    }
}
