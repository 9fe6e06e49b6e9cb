/*
 * Runs the server as a console process: the arguments become options, the server starts, and Main
 * waits until Ctrl+C cancels the wait. Help exits with 0, refused options with 2 and the reason on
 * the error stream.
 */
using Microsoft.Extensions.Logging;

namespace Vessa.ReferenceServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (options, error, help) = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }

        if (options is null)
        {
            Console.Error.WriteLine($"Vessa.ReferenceServer: {error}");
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }

        await using var server = await ReferenceServer.StartAsync(options, logging => logging.AddSimpleConsole(o => o.SingleLine = true));
        Console.WriteLine($"Vessa reference server listening on http://{server.HostName}/ (accounts in {options.DataFolder}); Ctrl+C stops it.");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and Main would never reach
            // the disposal that stops the server and closes its accounts.
            e.Cancel = true;
            stop.Cancel();
        };
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C: stop cleanly.
        }

        return 0;
    }
}
