using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Vessa.Tests.Framework.AssetBundle;

/// <summary>
/// A real HTTP server (Kestrel, in this process, on a free loopback port) that serves a folder as static files,
/// counts the requests per path, and lets a test replace the answer of one path (a stall, a trickle, an error page).
/// </summary>
public sealed class TreeServer : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> answers = new(StringComparer.Ordinal);
    private int aborted;
    private bool disposed;

    public TreeServer(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            requests.AddOrUpdate(path, 1, static (_, count) => count + 1);
            context.RequestAborted.Register(() => Interlocked.Increment(ref aborted));
            if (answers.TryGetValue(path, out var answer))
            {
                await answer(context);
                return;
            }

            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Address = address.TrimEnd('/') + "/";
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Address { get; }

    /// <summary>Requests whose client went away before the answer ended.</summary>
    public int Aborted => Volatile.Read(ref aborted);

    public int Requests(string path) => requests.TryGetValue(path, out var count) ? count : 0;

    public int TotalRequests => requests.Values.Sum();

    /// <summary>Answers <paramref name="path"/> (from the root, with a leading "/") with <paramref name="answer"/> instead of the file.</summary>
    public void Answer(string path, Func<HttpContext, Task> answer) => answers[path] = answer;

    public void Serve(string path) => answers.TryRemove(path, out _);

    /// <summary>Announces the whole body, sends its first half, then sends nothing more until the client goes.</summary>
    public static Func<HttpContext, Task> StallHalfWay(byte[] body) => async context =>
    {
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, as it should.
        }
    };

    /// <summary>Sends the body one chunk each time <paramref name="gate"/> is released.</summary>
    public static Func<HttpContext, Task> Trickle(byte[] body, int chunks, SemaphoreSlim gate) => async context =>
    {
        context.Response.ContentLength = body.Length;
        var size = (body.Length + chunks - 1) / chunks;
        for (var offset = 0; offset < body.Length; offset += size)
        {
            await gate.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(size, body.Length - offset)), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
        }
    };

    public static Func<HttpContext, Task> Status(int status, string text = "") => async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html";
        await context.Response.WriteAsync(text);
    };

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Off the test thread: a running world's main-thread context would hold the server's continuations
        // until the next frame, which never comes while this waits.
        Task.Run(async () =>
        {
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await app.StopAsync(stopping.Token);
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }
}
