using System.Diagnostics;
using System.Globalization;

namespace Ferry.TestSupport;

/// <summary>
/// nginx serving a folder on a free loopback port, with a configuration of its own in a temporary
/// folder: static files with ETag, Range and If-Range, as a CDN edge would. Ready when the
/// constructor returns; stopped at dispose. Skips the test when nginx is missing, fails it on CI.
/// Each access log line reads: uri, status, then the Range, If-Range and If-None-Match headers in
/// quotes, then the request line and the bytes of the body sent.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly string home;

    public NginxServer(string root)
    {
        var program = ExternalTool.Require("nginx");
        home = Directory.CreateTempSubdirectory("ferry-nginx-").FullName;
        Port = Loopback.FreePort();
        // Workers run as another user when started by root; let them read the served files.
        var user = Environment.UserName == "root" ? "user root root;" : "";
        File.WriteAllText(Path.Combine(home, "nginx.conf"), $$"""
            {{user}}
            worker_processes 1;
            daemon off;
            pid {{home}}/nginx.pid;
            error_log {{home}}/error.log warn;
            events { worker_connections 256; }
            http {
              log_format ranges '$uri $status "$http_range" "$http_if_range" "$http_if_none_match" $request $body_bytes_sent';
              access_log {{home}}/access.log ranges;
              client_body_temp_path {{home}}/body;
              proxy_temp_path {{home}}/proxy;
              fastcgi_temp_path {{home}}/fastcgi;
              uwsgi_temp_path {{home}}/uwsgi;
              scgi_temp_path {{home}}/scgi;
              types { application/json json; application/zip zip; }
              default_type application/octet-stream;
              sendfile on;
              server {
                listen 127.0.0.1:{{Port.ToString(CultureInfo.InvariantCulture)}};
                root {{root}};
                etag on;
              }
            }
            """);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-p", home, "-c", Path.Combine(home, "nginx.conf"), "-e", Path.Combine(home, "error.log") })
            start.ArgumentList.Add(arg);
        process = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!Accepts(Port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"nginx did not start on port {Port}: {ErrorLog}");
            Thread.Sleep(TimeSpan.FromMilliseconds(50));
        }
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/";

    /// <summary>One line per request served so far.</summary>
    public IReadOnlyList<string> AccessLog
    {
        get
        {
            var path = Path.Combine(home, "access.log");
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
    }

    /// <summary>
    /// The access log lines for <paramref name="uri"/>, waiting a little until there are at least
    /// <paramref name="count"/>: nginx writes a line once the response has been sent.
    /// </summary>
    public async Task<string[]> LogLinesFor(string uri, int count)
    {
        string[] lines = [];
        for (var attempt = 0; attempt < 500; attempt++)
        {
            lines = AccessLog.Where(l => l.StartsWith(uri + " ", StringComparison.Ordinal)).ToArray();
            if (lines.Length >= count)
                break;
            await Task.Delay(10);
        }
        return lines;
    }

    public string ErrorLog
    {
        get
        {
            var path = Path.Combine(home, "error.log");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
            // The workers may still be closing their logs.
        }
    }
}
