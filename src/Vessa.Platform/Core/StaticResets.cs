namespace Vessa.Platform;

/// <summary>
/// Process-wide state (singleton instances, static caches) registers here how to clear itself;
/// disposing a world runs and forgets every registration, so worlds share no state.
/// </summary>
public static class StaticResets
{
    private static readonly List<Action> resets = new();
    private static readonly object gate = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            resets.Add(reset);
        }
    }

    internal static void RunAll()
    {
        Action[] current;
        lock (gate)
        {
            current = resets.ToArray();
            resets.Clear();
        }

        foreach (var reset in current)
        {
            try
            {
                reset();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception, "Resetting process-wide state failed");
            }
        }
    }
}
