/*
 * Checks which category a log line gets when engine code calls into a component. `Speaker` logs
 * from its creation hook, first-frame hook, routine, nested routine and button action, and
 * `Recorder` stands behind the engine's log to collect category, level and text in order. A
 * callback posted to the main thread, which belongs to no component, then fails and must be logged
 * under the engine's own category.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class LogCategoryTests
{
    [Fact]
    public void A_components_hooks_routines_and_button_actions_log_under_its_type_and_the_rest_under_the_engine()
    {
        var recorder = new Recorder();
        var core = new ShellEngine(new LoggerLog(recorder), new ShellApplication(Path.GetTempPath()));
        core.Types.AddAssembly(typeof(LogCategoryTests).Assembly);
        var host = new HeadlessHost(core, TimeProvider.System);
        var scene = core.Scenes.Open(SceneDocument.Parse("""
            {"name":"S","objects":[
              {"name":"Speaker","components":[{"type":"Speaker"}]},
              {"name":"Say","rect":{"anchor":[0,0,0,0],"offset":[0,0,100,40]},"elements":[{"type":"button","label":"say","target":"Speaker","action":"Say"}]}]}
            """, "test.scene.json"), SceneOpenMode.Single);
        // Both frames run before the press, so the first-frame hook and the two routine steps are
        // recorded ahead of "said".
        host.RunFrame();
        host.RunFrame();
        Assert.True(core.Ui.TryPress(scene.Find("Say")!, out var reason), reason);
        // The exception is thrown inside the next frame. `RunFrame` must return normally and leave
        // an error entry.
        core.MainThread.Post(() => throw new InvalidOperationException("boom"));
        host.RunFrame();

        var speaker = typeof(Speaker).FullName!;
        // Compares the whole sequence, so an extra or misplaced entry fails too. Text is cut at
        // its first colon, which drops any detail after "Main-thread callback failed".
        Assert.Equal(
            [(speaker, LogLevel.Information, "created"), (speaker, LogLevel.Information, "first frame"), (speaker, LogLevel.Information, "step 1"),
             (speaker, LogLevel.Information, "step 2"), (speaker, LogLevel.Debug, "said"), (ShellEngine.LogCategory, LogLevel.Error, "Main-thread callback failed")],
            recorder.Entries.Select(e => (e.Category, e.Level, e.Text.Split(':')[0])));
    }

    private sealed class Recorder : ILoggerFactory
    {
        /// <summary>
        /// Shared by the loggers this factory creates, which keeps entries of different categories
        /// in one order.
        /// </summary>
        public List<(string Category, LogLevel Level, string Text)> Entries { get; } = new();

        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(Recorder owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            /// <summary>
            /// Nothing is filtered here, so the Debug line from `Say` gets through.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Entries.Add((category, logLevel, formatter(state, exception)));
        }
    }
}

/// <summary>Logs from each kind of call the engine makes into a component.</summary>
public sealed class Speaker : Component
{
    public void Say() => Log.Write(LogLevel.Debug, "said");

    protected override void OnCreated() => Log.Info("created");

    protected override void OnFirstFrame()
    {
        Log.Info("first frame");
        StartRoutine(Steps());
    }

    private IEnumerator Steps()
    {
        Log.Info("step 1");
        // Yielding an enumerator makes the engine run it as part of this routine; "step 2" must
        // still carry the category of `Speaker`.
        yield return Nested();
    }

    private IEnumerator Nested()
    {
        Log.Info("step 2");
        yield break;
    }
}
