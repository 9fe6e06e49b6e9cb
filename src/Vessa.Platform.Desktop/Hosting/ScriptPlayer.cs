using System.Numerics;

namespace Vessa.Platform.Desktop;

/// <summary>
/// Plays an <see cref="InputScript"/> into the world's input in place of the window's mouse and keyboard:
/// the pointer and the keys stay as the script last set them. Frames are asked for in increasing order. Every step
/// reaches the input in its order, so a press and a release on the same frame are a click shorter than a frame.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly InputScript script;
    private int next;
    private bool pointerDown;
    private Vector2 pointer;

    public ScriptPlayer(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        this.script = script;
    }

    /// <summary>The frame after which the run ends.</summary>
    public int LastFrame => script.LastFrame;

    /// <summary>
    /// What the script says of <paramref name="frame"/> before it is stepped: its time step (the fixed one unless a step
    /// line gives another) and, through <paramref name="screen"/>, a new window size.
    /// </summary>
    public float BeforeFrame(int frame, float fixedStep, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var all = script.StepSpan;
        var delta = fixedStep;
        for (var i = next; i < all.Length && all[i].Frame <= frame; i++)
        {
            if (all[i].Frame != frame)
            {
                continue;
            }

            if (all[i].Action == ScriptAction.Step)
            {
                delta = all[i].Seconds;
            }
            else if (all[i].Action == ScriptAction.Size)
            {
                screen.RequestWindowSize((int)all[i].Position.X, (int)all[i].Position.Y);
            }
        }

        return delta;
    }

    /// <summary>
    /// Applies the input steps of <paramref name="frame"/> and feeds the scripted pointer and keys into
    /// <paramref name="input"/>, before the frame is stepped. Returns all of the frame's steps, so the host can
    /// take its screenshots once the frame is drawn.
    /// </summary>
    public ReadOnlySpan<ScriptStep> BeginFrame(int frame, InputState input, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(input);
        var all = script.StepSpan;
        while (next < all.Length && all[next].Frame < frame)
        {
            next++;
        }

        var first = next;
        while (next < all.Length && all[next].Frame == frame)
        {
            Apply(all[next], input, windowHeight);
            next++;
        }

        input.SetContact(0, pointerDown, ScreenCoordinates.ToEngine(pointer, windowHeight));
        return all[first..next];
    }

    private void Apply(in ScriptStep step, InputState input, int windowHeight)
    {
        switch (step.Action)
        {
            case ScriptAction.Press:
                pointer = step.Position;
                pointerDown = true;
                input.SetContact(0, pointerDown, ScreenCoordinates.ToEngine(pointer, windowHeight));
                break;
            case ScriptAction.Move:
                pointer = step.Position;
                input.SetContact(0, pointerDown, ScreenCoordinates.ToEngine(pointer, windowHeight));
                break;
            case ScriptAction.Release:
                pointerDown = false;
                input.SetContact(0, pointerDown, ScreenCoordinates.ToEngine(pointer, windowHeight));
                break;
            case ScriptAction.Key:
                input.SetKey(step.Key, step.KeyDown);
                break;
            case ScriptAction.Type:
                input.TypeCharacter(step.Character);
                break;
            case ScriptAction.Scroll:
                input.AddScroll(step.Seconds);
                break;
        }
    }
}
