using Vessa.Platform;

namespace KQ.Network;

/// <summary>Decides how the client goes on after a failed command: <paramref name="nextStepEvent"/> lets the error through to the command, <paramref name="interruptEvent"/> stops the whole queue.</summary>
public delegate void ErrorHandlerDelegate(CommandBase command, NetworkException exception, Action nextStepEvent, Action interruptEvent);

/// <summary>
/// The handlers of failed commands, one event per error level. Without a handler for the level the error goes
/// through to the command at once. Handlers may be added and removed from any thread.
/// </summary>
public static class NetworkErrorHandler
{
    // One list per level, index = level; the handlers belong to the running world.
    private static ErrorHandlerDelegate?[] Handlers => WorldRegistry.Current.Get<Registered>().Lists;

    public static event ErrorHandlerDelegate? WarningHandler { add => Add(ErrorLevel.Warning, value); remove => Remove(ErrorLevel.Warning, value); }

    public static event ErrorHandlerDelegate? CriticalHandler { add => Add(ErrorLevel.Critical, value); remove => Remove(ErrorLevel.Critical, value); }

    public static event ErrorHandlerDelegate? OthersHandler { add => Add(ErrorLevel.Others, value); remove => Remove(ErrorLevel.Others, value); }

    public static event ErrorHandlerDelegate? ClientUpdateHandler { add => Add(ErrorLevel.ClientUpdate, value); remove => Remove(ErrorLevel.ClientUpdate, value); }

    public static event ErrorHandlerDelegate? MaintenanceHandler { add => Add(ErrorLevel.Maintenance, value); remove => Remove(ErrorLevel.Maintenance, value); }

    public static event ErrorHandlerDelegate? BanHandler { add => Add(ErrorLevel.Ban, value); remove => Remove(ErrorLevel.Ban, value); }

    public static event ErrorHandlerDelegate? InquiryHandler { add => Add(ErrorLevel.Inquiry, value); remove => Remove(ErrorLevel.Inquiry, value); }

    public static event ErrorHandlerDelegate? BreakSharedKeyHandler { add => Add(ErrorLevel.BreakSharedKey, value); remove => Remove(ErrorLevel.BreakSharedKey, value); }

    public static event ErrorHandlerDelegate? AccountNotFoundHandler { add => Add(ErrorLevel.AccountNotFound, value); remove => Remove(ErrorLevel.AccountNotFound, value); }

    /// <summary>
    /// Calls every handler of the exception's level (levels without a name go to the warning handlers) with the two
    /// actions, or the next-step action at once when the level has none.
    /// </summary>
    public static void Analyze(CommandBase command, NetworkException exception, Action nextStepEvent, Action interruptEvent)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(nextStepEvent);
        ArgumentNullException.ThrowIfNull(interruptEvent);
        var handler = Volatile.Read(ref Handlers[SlotOf(exception.ErrorLevel)]);
        if (handler is null)
        {
            nextStepEvent();
            return;
        }

        handler(command, exception, nextStepEvent, interruptEvent);
    }

    private static int SlotOf(ErrorLevel level) => level is > ErrorLevel.None and <= ErrorLevel.AccountNotFound ? (int)level : (int)ErrorLevel.Warning;

    private static void Add(ErrorLevel level, ErrorHandlerDelegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        AtomicEvent.Add(ref Handlers[(int)level], handler);
    }

    private static void Remove(ErrorLevel level, ErrorHandlerDelegate? handler) => AtomicEvent.Remove(ref Handlers[(int)level], handler);

    private sealed class Registered
    {
        public readonly ErrorHandlerDelegate?[] Lists = new ErrorHandlerDelegate?[(int)ErrorLevel.AccountNotFound + 1];
    }
}
