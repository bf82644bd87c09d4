/*
 * Runs a real nginx process for tests that need its behaviour rather than that of an in-process
 * server. StartAsync picks a port, writes a configuration into the given folder, starts nginx and
 * returns once the port accepts a connection. Tests then send requests to BaseUrl and read back
 * what nginx saw through LogLinesFor, which parses the access log. Dispose ends the process but
 * leaves the folder and its logs to the caller. NginxFactAttribute decides beforehand whether such
 * a test is skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ferry.Content.Tests.Support;

/// <summary>A test that needs nginx: skipped where it is missing, failed for that when CI=true.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        // With CI=true Skip stays null even when the binary is missing, so the test runs and
        // StartAsync throws.
        if (!File.Exists(NginxServer.Binary) && !NginxServer.InCi)
            Skip = $"nginx is not installed at {NginxServer.Binary}; with CI=true this test fails instead.";
    }
}

/// <summary>
/// nginx serving a folder on a free loopback port, with its own configuration, pid file, logs and
/// temporary folders inside a folder of its own. The access log records status, Range, If-Range and
/// If-None-Match of every request.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process process;
    private readonly string folder;

    private NginxServer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public string BaseUrl { get; }

    private string AccessLog => Path.Combine(folder, "access.log");

    public static async Task<NginxServer> StartAsync(string root, string folder)
    {
        if (!File.Exists(Binary))
            throw new InvalidOperationException($"CI=true and nginx is missing at {Binary}.");
        Directory.CreateDirectory(folder);
        // The port is chosen before the configuration is written because the listen line contains
        // it.
        var port = FreePort();
        var config = Path.Combine(folder, "nginx.conf");
        // Workers of a root master would run as "nobody", who cannot enter the private temp folders.
        var user = Environment.UserName == "root" ? "user root;" : "";
        // In this raw string only double braces insert a value; the single braces are nginx's own
        // block syntax.
        File.WriteAllText(config, $$"""
            {{user}}
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 64; }
            http {
                log_format ranges '$uri $status "$http_range" "$http_if_range" "$http_if_none_match"';
                access_log {{folder}}/access.log ranges;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                types { application/json json; application/zip zip; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        // "daemon off" keeps nginx in the foreground, so this process object is the master itself
        // and HasExited, ExitCode and Kill apply to it. "-e" sends errors to the folder even
        // before the configuration has been read.
        var process = Process.Start(new ProcessStartInfo(Binary)
        {
            ArgumentList = { "-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log"), "-g", "daemon off;" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var server = new NginxServer(process, folder, port);
        // Up to 500 tries with 10 ms between them give nginx at least five seconds to start
        // listening.
        for (var attempt = 0; attempt < 500; attempt++)
        {
            // Checked before each probe, so that a rejected configuration is reported with nginx's
            // own messages instead of as a port that never opened.
            if (process.HasExited)
            {
                var errors = File.Exists(Path.Combine(folder, "error.log")) ? await File.ReadAllTextAsync(Path.Combine(folder, "error.log")) : "";
                throw new InvalidOperationException($"nginx exited with {process.ExitCode}: {await process.StandardError.ReadToEndAsync()} {errors}");
            }
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                await Task.Delay(10);
            }
        }
        // The caller never receives this instance, so the process has to be ended here.
        server.Dispose();
        throw new InvalidOperationException($"nginx did not listen on port {port}.");
    }

    /// <summary>The access log lines for <paramref name="uri"/>, waiting until there are at least <paramref name="count"/>.</summary>
    public async Task<string[]> LogLinesFor(string uri, int count)
    {
        // A client can have its answer before nginx has written the log line, hence the polling.
        // When the tries run out, the lines found so far are returned without an error, so callers
        // must check the count themselves.
        string[] lines = [];
        for (var attempt = 0; attempt < 500; attempt++)
        {
            // The log format puts the URI first and a space after it; matching that space keeps
            // "/a.zip" from also matching "/a.zip.part".
            lines = File.Exists(AccessLog) ? (await File.ReadAllLinesAsync(AccessLog)).Where(l => l.StartsWith(uri + " ", StringComparison.Ordinal)).ToArray() : [];
            if (lines.Length >= count)
                break;
            await Task.Delay(10);
        }
        return lines;
    }

    public void Dispose()
    {
        // The whole tree is killed because the worker is a child process of the master.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // is closed on return so that nginx can bind the same port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
