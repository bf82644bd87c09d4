using System.Diagnostics;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests.Support;

/// <summary>The built content tool publishing a sample to S3 in a process of its own, as CI runs it, so that a test can kill it.</summary>
internal static class PublishProcess
{
    private static string ToolDll => Path.Combine(RepositoryPaths.Root, "tools", "ContentTool", "bin", RepositoryPaths.Configuration, "net10.0", "ferry-content.dll");

    /// <summary>Starts the publish of <paramref name="sample"/> to <paramref name="target"/> at <paramref name="endpoint"/>; every line it writes, standard output and error, goes into <paramref name="lines"/>.</summary>
    public static Process Start(PublishedSample sample, Uri endpoint, string target, List<string> lines)
    {
        Assert.True(File.Exists(ToolDll), $"The content tool is not built at {ToolDll}.");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { ToolDll, "publish", sample.Out, "--to", target, "--endpoint", endpoint.ToString(), "--key", sample.KeyPath, "--trust", sample.TrustPath })
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in S3rverServer.Credentials)
            start.Environment[name] = value;
        var process = new Process { StartInfo = start };
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data is not null)
                lock (lines)
                    lines.Add(e.Data);
        };
        process.OutputDataReceived += keep;
        process.ErrorDataReceived += keep;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public static string[] Snapshot(List<string> lines)
    {
        lock (lines)
            return [.. lines];
    }
}
