/*
 * Checks that a session written by SessionRecorder gives the game the same input when ScriptPlayer
 * plays it back. Play runs a headless world over the session's frames and notes what the game saw
 * after each one; the first test calls it once live with a recorder and once from the saved
 * script, then compares the two lists. Both runs keep one order within a frame: time step, window
 * size, input, world step. The second test covers pointer positions outside the window.
 */
using System.Numerics;
using Vessa.Platform;
using Vessa.Platform.Desktop;

namespace Vessa.Tests.Window;

public sealed class SessionRecorderTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const float Fixed = 1f / 60f;
    private readonly string folder = Directory.CreateTempSubdirectory("vessa-recorder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>What the game saw of the input on one frame.</summary>
    private readonly record struct Seen(bool Down, bool Held, bool Up, Vector2 Pointer, bool Space, bool SpaceDown, int Width, float Delta, string Typed, float Scroll);

    // One frame of a live session: the time step, a new window size or none, and what the window system fed (as the
    // desktop backend does, the pointer every frame, in window pixels turned into the engine's with the frame's height).
    private sealed record LiveFrame(float Delta, (int Width, int Height)? Size, Action<InputState, int> Feed);

    /// <summary>
    /// Frame n is entry n - 1. The height passed to each feed is 960 for the first four frames and
    /// 800 from the fifth on, so h - 100 is 860 at first: a distance from the top turned into one
    /// from the bottom.
    /// </summary>
    private static readonly LiveFrame[] Session =
    [
        new(Fixed, null, static (input, h) => input.SetContact(0, false, new Vector2(100, h - 100))),
        new(0.021f, null, static (input, h) => input.SetContact(0, true, new Vector2(100, h - 100))),
        new(0.0123456789f, null, static (input, h) => input.SetContact(0, true, new Vector2(120.5f, h - 300))),
        // A click shorter than a frame, and a key tapped within one.
        new(Fixed, null, static (input, h) =>
        {
            input.SetContact(0, false, new Vector2(120.5f, h - 300));
            input.SetContact(0, true, new Vector2(400, h - 10));
            input.SetContact(0, false, new Vector2(400, h - 10));
            input.SetKey(Key.Space, true);
            input.SetKey(Key.Space, false);
            // Typed text (a space, a letter, a character beyond the basic plane as its two halves) and the wheel.
            foreach (var character in " a\U0001F600")
            {
                // A string is walked in UTF-16 units, so this makes four calls: the space, the
                // letter and the two surrogates.
                input.TypeCharacter(character);
            }

            input.AddScroll(-1.5f);
            // Two amounts within one frame, -1.25 together, so a recording that kept just one of
            // them would play back differently.
            input.AddScroll(0.25f);
        }),
        new(0f, (600, 800), static (input, h) =>
        {
            // This frame has a zero time step and a new size, and its pointer is already measured
            // from the new height: 800 - 10 = 790.
            input.SetContact(0, false, new Vector2(400, h - 10));
            input.SetKey(Key.Space, true);
        }),
        new(0.1f, null, static (input, h) => input.SetContact(0, true, new Vector2(590, h - 790))),
        new(Fixed, null, static (input, h) =>
        {
            input.SetKey(Key.Space, false);
            input.SetContact(0, false, new Vector2(590, h - 790));
        }),
        new(Fixed, null, static (input, h) => input.SetContact(0, false, new Vector2(590, h - 790))),
    ];

    [Fact]
    public void ARecordedSessionPlaysBackAsTheSameInputOnTheSameFrames()
    {
        var recorder = new SessionRecorder(seed: 1234, Width, Height, folder);
        var live = Play(recorder, (frame, host) =>
        {
            // As the desktop host does: the frame begins, then the window's new size is taken, then the input.
            var step = Session[frame - 1];
            recorder.BeginFrame(frame, step.Delta, Fixed);
            if (step.Size is { } size)
            {
                host.World.Screen.Resize(size.Width, size.Height);
                recorder.Resized(size.Width, size.Height);
            }

            step.Feed(host.World.Input, host.World.Screen.Height);
            return step.Delta;
        });

        var path = Path.Combine(folder, "session.txt");
        recorder.Save(path);
        var reading = InputScript.Load(path, Width, Height);
        Assert.True(reading.IsValid, string.Join("\n", reading.Errors) + "\n" + File.ReadAllText(path));
        var script = reading.Script!;
        // The eighth and last entry changes nothing in the input, so this also shows that a quiet
        // frame at the end is still part of the script.
        Assert.Equal((1234, Session.Length), (script.Seed, script.LastFrame));

        var player = new ScriptPlayer(script);
        var replayed = Play(null, (frame, host) =>
        {
            var delta = player.BeforeFrame(frame, Fixed, host.World.Screen);
            // The player asks for a new size through the screen and the test grants it here, as a
            // window would. It must happen before BeginFrame, which is given the height to place
            // the pointer by.
            if (host.World.Screen.TryTakeWindowSizeRequest(out var width, out var height))
            {
                host.World.Screen.Resize(width, height);
            }

            player.BeginFrame(frame, host.World.Input, host.World.Screen.Height);
            return delta;
        });

        // Records compare by value and floats exactly, so a time step such as 0.0123456789 has to
        // survive being written as text and read back.
        Assert.Equal(live, replayed);
    }

    [Fact]
    public void PositionsOutsideTheWindowAreKeptAtItsEdgeSoTheScriptStaysReadable()
    {
        var recorder = new SessionRecorder(seed: 1, Width, Height, folder);
        recorder.BeginFrame(1, Fixed, Fixed);
        // Here y counts up from the bottom, and in the script down from the top. So (-20, 1010) is
        // held at the top left, (0, 0), and (900, -40) at the bottom right, (539, 959).
        recorder.Contact(0, true, new Vector2(-20, Height + 50));
        recorder.BeginFrame(2, Fixed, Fixed);
        recorder.Contact(0, false, new Vector2(900, -40));

        var reading = InputScript.Parse(recorder.Script(), "s", Width, Height);

        Assert.True(reading.IsValid, string.Join("\n", reading.Errors));
        Assert.Equal(
            [new Vector2(0, 0), new Vector2(Width - 1, Height - 1)],
            reading.Script!.Steps.Where(s => s.Action is ScriptAction.Press or ScriptAction.Move).Select(s => s.Position));
    }

    private static List<Seen> Play(SessionRecorder? recorder, Func<int, HeadlessHost, float> beforeFrame)
    {
        using var host = new HeadlessHost(Width, Height);
        // Null in the replay, where nothing is to be recorded.
        host.World.Input.Recorder = recorder;
        var seen = new List<Seen>();
        for (var frame = 1; frame <= Session.Length; frame++)
        {
            // Runs before the step, so the input it feeds belongs to this frame; what the game saw
            // is read only after the step.
            var delta = beforeFrame(frame, host);
            host.World.Step(delta);
            var input = host.World.Input;
            seen.Add(new Seen(input.PointerDownThisFrame, input.PointerHeld, input.PointerUpThisFrame, input.PointerPosition,
                input.GetKey(Key.Space), input.GetKeyDown(Key.Space), host.World.Screen.Width, host.World.Clock.UnscaledDeltaTime,
                new string([.. input.TypedCharacters]), input.ScrollDelta));
        }

        return seen;
    }
}
