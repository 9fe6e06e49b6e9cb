namespace Vessa.Platform.Desktop;

/// <summary>
/// Puts together the presses and releases of a button seen within one frame: the changes the window system reported
/// one by one, and the state the window reports at the frame.
/// </summary>
public static class ButtonChanges
{
    /// <summary>
    /// Writes into <paramref name="plan"/> the states the button goes through, one change each, from
    /// <paramref name="start"/> (the state fed at the last frame) to <paramref name="final"/>, and returns how many.
    /// </summary>
    /// <remarks>
    /// The reported changes may repeat a state (a release the window had already seen) and may run ahead of the
    /// window's state by a change it has not read yet; the window's state is the authority on where the frame ends. A
    /// last change it has not seen waits for the next frame, and a change it saw that was not reported is added.
    /// </remarks>
    public static int Plan(bool start, ReadOnlySpan<bool> reported, bool final, Span<bool> plan)
    {
        var state = start;
        var count = 0;
        foreach (var down in reported)
        {
            if (down == state)
            {
                continue;
            }

            if (count == plan.Length)
            {
                // More clicks than the plan holds: keep the latest, in order.
                plan[2..count].CopyTo(plan);
                count -= 2;
            }

            plan[count++] = down;
            state = down;
        }

        if (state != final)
        {
            if (count > 0)
            {
                count--;
            }
            else
            {
                plan[count++] = final;
            }
        }

        return count;
    }
}
