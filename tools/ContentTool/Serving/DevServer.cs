using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ferry.ContentTool.Serving;

/// <summary>
/// A development content server: GET and HEAD of the files under one folder, on 127.0.0.1 only.
/// See <see cref="FileResponder"/> for what it answers. Started with <see cref="StartAsync"/>;
/// it listens until disposed.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private DevServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>"http://127.0.0.1:PORT/", with the port actually bound.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Cancelled when the server begins to stop, for example on SIGTERM or Ctrl+C.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <param name="port">0 picks a free port.</param>
    /// <param name="bytesPerSecond">Null: no limit. Otherwise each response body is paced to this rate.</param>
    public static async Task<DevServer> StartAsync(string folder, int port, long? bytesPerSecond, CancellationToken cancellationToken)
    {
        if (!Directory.Exists(folder))
            throw new ToolException($"{folder}: no such folder to serve");
        if (bytesPerSecond is < 1)
            throw new ToolException($"--throttle {bytesPerSecond}: must be at least 1 byte per second");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port);
        });

        var app = builder.Build();
        var responder = new FileResponder(folder, bytesPerSecond);
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], responder.HandleAsync);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new ToolException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        return new DevServer(app, new Uri($"http://127.0.0.1:{bound.Port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
