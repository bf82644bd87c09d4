using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Logging;

namespace Ferry.ContentTool.Serving;

/// <summary>
/// A development content server: GET and HEAD of the files under one folder, on 127.0.0.1 only.
/// Files are answered by the static files middleware: a strong ETag, If-None-Match (304), one
/// byte range per request (206, or 416 when it cannot be satisfied), If-Range, and HEAD. In front
/// of it, <see cref="RequestGuard"/> refuses targets that could leave the folder and other methods,
/// and <see cref="MeteredBody"/> paces bodies and writes one log line per request. Bundles get
/// the headers of published bundles (cached for a year, immutable); everything else, the catalogue
/// first, is revalidated on every request. Hidden files, such as a build's partial bundles, are
/// not served. Started with <see cref="StartAsync"/>; it listens until disposed.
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
    /// <param name="log">Where the line for each request goes ("GET /catalogue.json 200 1234": method, target, status, body bytes); null for none.</param>
    /// <param name="time">The clock that paces bodies; null for the system clock.</param>
    public static async Task<DevServer> StartAsync(string folder, int port, long? bytesPerSecond, CancellationToken cancellationToken, TextWriter? log = null, TimeProvider? time = null)
    {
        if (!Directory.Exists(folder))
            throw new ToolException($"{folder}: no such folder to serve");
        if (bytesPerSecond is < 1)
            throw new ToolException($"--throttle {bytesPerSecond}: must be at least 1 byte per second");

        var root = Path.GetFullPath(folder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port);
        });

        var app = builder.Build();
        var files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);
        var metered = new MeteredBody(bytesPerSecond, time ?? TimeProvider.System, log is null ? null : TextWriter.Synchronized(log));
        var guard = new RequestGuard(root);
        app.Use((context, next) => metered.InvokeAsync(context, next));
        app.Use((context, next) => guard.InvokeAsync(context, next));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = context => context.Context.Response.Headers.CacheControl = CacheControlFor(context.Context.Request.Path),
        });
        app.Run(context => RequestGuard.WriteText(context.Response, StatusCodes.Status404NotFound, "not found"));

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            files.Dispose();
            throw new ToolException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }

        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        return new DevServer(app, new Uri($"http://127.0.0.1:{bound.Port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".zip"] = PublishHeaders.BundleContentType;
        types.Mappings[".json"] = PublishHeaders.CatalogueContentType;
        return types;
    }

    private static string CacheControlFor(PathString path) =>
        path.StartsWithSegments("/" + ContentFolder.BundlesFolderName, StringComparison.Ordinal)
            ? PublishHeaders.BundleCacheControl
            : PublishHeaders.CatalogueCacheControl;
}
