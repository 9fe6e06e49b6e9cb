/*
 * Runs the reference server as a console process. A help or version request, or a refused command
 * line, ends it before any server starts. Otherwise Main starts the server and waits on one token,
 * which SIGTERM, SIGINT or the host's own stop cancels, then disposes the server and returns 0.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Vessa.CommandLine;

namespace Vessa.ReferenceServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var (options, error, request) = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        switch (request)
        {
            case CommandLineRequest.Help:
                Console.WriteLine(ServerOptions.Usage);
                return 0;
            case CommandLineRequest.Version:
                Console.WriteLine($"{ServerOptions.ProgramName} {typeof(Program).Assembly.GetName().Version?.ToString(3)}");
                return 0;
        }

        if (options is null)
        {
            // Relies on Parse giving an error text whenever it gives no options and neither case
            // above matched.
            foreach (var line in error!.Split('\n'))
            {
                Console.Error.WriteLine($"{ServerOptions.ProgramName}: {line}");
            }

            Console.Error.WriteLine();
            Console.Error.WriteLine(ServerOptions.Usage);
            return ProgramCommandLine.UsageExitCode;
        }

        await using var server = await ReferenceServer.StartAsync(options, logging => logging.AddSimpleConsole(o => o.SingleLine = true));
        Console.WriteLine($"Vessa reference server listening on {server.ListenUrl} (accounts in {options.DataFolder}); Ctrl+C or SIGTERM stops it.");
        if (server.ListensBeyondLoopback)
        {
            Console.Error.WriteLine($"Vessa.ReferenceServer: warning: listening on {options.BindAddress}, beyond loopback: anyone who can reach this machine can make accounts on it.");
        }

        // The host stops itself on these signals too; waiting for its stop as well as for them makes sure nothing
        // keeps the process alive after one.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(server.Stopping);
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before Main
            // could dispose the server and close the account database.
            context.Cancel = true;
            stop.Cancel();
        }

        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            // A stop signal: stop cleanly.
        }

        // Disposing here makes the stopped message print only after the host and account store are
        // closed. The second disposal, by await using as Main returns, does nothing because
        // DisposeAsync acts only on its first call.
        await server.DisposeAsync();
        Console.WriteLine("Vessa reference server stopped.");
        return 0;
    }
}
