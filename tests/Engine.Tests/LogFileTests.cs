/*
 * Checks log output through real files in a temporary folder and through an in-memory line log.
 * The file tests write through a `LogFileProvider`, dispose it, and then read back names, sizes
 * and text. `SingleProviderFactory` lets a `LoggerLog` write to one provider without a full
 * logging setup. xUnit builds a new instance for each test, so each has its own folder, which
 * `Dispose` removes.
 */
using Ferry.Engine;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferry-logs-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // The line-log test writes no files, so the folder may not exist.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// In ordinal order digits come before letters, which puts "ferry.1.log" and "ferry.2.log"
    /// ahead of "ferry.log".
    /// </summary>
    private string[] Files() => Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Each_run_starts_a_fresh_file_a_full_one_moves_on_and_only_the_newest_are_kept()
    {
        for (var run = 1; run <= 4; run++)
        {
            // Disposed at the end of each pass, so one run's file is closed before the next
            // provider moves it on. With `keep: 3` the current file counts: run 4 is in ferry.log,
            // run 3 in ferry.1.log, run 2 in ferry.2.log, and run 1 is gone.
            using var provider = new LogFileProvider(folder, keep: 3);
            provider.CreateLogger("Ferry.Test").LogInformation("run {Run}", run);
        }
        Assert.Equal(["ferry.1.log", "ferry.2.log", "ferry.log"], Files());
        Assert.EndsWith("run 4", File.ReadAllText(Path.Combine(folder, "ferry.log")).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("run 2", File.ReadAllText(Path.Combine(folder, "ferry.2.log")).TrimEnd(), StringComparison.Ordinal);

        // Within a run: a line that would take the file past its cap goes to a fresh one; no file grows past it.
        using (var provider = new LogFileProvider(folder, maxBytes: 200, keep: 3))
        {
            var logger = provider.CreateLogger("Ferry.Test");
            // A line takes about 60 bytes with its time, level and category, so three fit under
            // 200 and twenty lines need about seven files, more than the three kept.
            for (var i = 0; i < 20; i++)
                logger.LogInformation("line {Number} of the run", i);
        }
        Assert.Equal(["ferry.1.log", "ferry.2.log", "ferry.log"], Files());
        Assert.All(Files(), name => Assert.InRange(new FileInfo(Path.Combine(folder, name)).Length, 1, 200));
        Assert.EndsWith("line 19 of the run", File.ReadAllText(Path.Combine(folder, "ferry.log")).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_carries_its_time_level_category_and_event_id_and_an_exception_follows_it()
    {
        using (var provider = new LogFileProvider(folder))
        {
            var log = new LoggerLog(new SingleProviderFactory(provider));
            // `For` sets the category; the two writes below use the log's default, "Ferry". An
            // event id shows in brackets only where one was given.
            log.For("Ferry.Content").Info("Content: 配置 read");
            log.Write(LogLevel.Warning, "careful", new EventId(7));
            log.Write(LogLevel.Error, "it failed", exception: new InvalidOperationException("inner reason"));
        }
        // Read after the provider is disposed, so the file is closed. The exception starts on its
        // own line, and its text may run over several.
        var lines = File.ReadAllLines(Path.Combine(folder, "ferry.log"));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info Ferry\.Content: Content: 配置 read$", lines[0]);
        Assert.EndsWith(" warn Ferry[7]: careful", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" error Ferry: it failed", lines[2], StringComparison.Ordinal);
        Assert.StartsWith("System.InvalidOperationException: inner reason", lines[3], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_go_to_a_line_log_as_written_from_the_information_level_on()
    {
        var lines = new InMemoryLog();
        var log = new LoggerLog(new SingleProviderFactory(new LineLogProvider(lines)));
        log.Write(LogLevel.Debug, "not for the console");
        log.For("Ferry.Main.LoadDll").Info("全部下载完成");
        log.Write(LogLevel.Critical, "stopped");
        // Only the message text arrives, with no time, level or category, and the Debug line is
        // dropped.
        Assert.Equal(["全部下载完成", "stopped"], lines.Lines);
    }

    private sealed class SingleProviderFactory(ILoggerProvider provider) : ILoggerFactory
    {
        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

        public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);

        public void Dispose() => provider.Dispose();
    }
}
