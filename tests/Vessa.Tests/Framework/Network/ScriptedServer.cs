using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vessa.Tests.Framework.Network;

/// <summary>
/// A real HTTP server (Kestrel, in this process, on a free loopback port) that answers every request with what the
/// test says: a hostile or odd server for the client's transport and decoder.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly WebApplication app;
    private int requests;

    public ScriptedServer(Func<HttpContext, Task> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(context =>
        {
            Interlocked.Increment(ref requests);
            return answer(context);
        });
        // Started off the test's thread: a running world's main-thread context must not capture the server's work.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        HostName = new Uri(address).Authority;
    }

    /// <summary>"127.0.0.1:port", as the client's configuration names a host.</summary>
    public string HostName { get; }

    public int Requests => Volatile.Read(ref requests);

    /// <summary>An answer with the given status, result code 0 and <paramref name="body"/> hashed under <paramref name="key"/>.</summary>
    public static Func<HttpContext, Task> Sealed(byte[] body, string key, int status = StatusCodes.Status200OK) => async context =>
    {
        await context.Request.Body.CopyToAsync(Stream.Null);
        context.Response.StatusCode = status;
        context.Response.Headers["KQF_RESULT"] = "0";
        context.Response.Headers["KQFHASH"] = WireBytes.Hash(body, key);
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    };

    public void Dispose() => Task.Run(async () =>
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }).GetAwaiter().GetResult();
}
