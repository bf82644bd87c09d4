using System.Runtime.InteropServices;
using Ferry.Engine;

namespace Ferry.Player;

/// <summary>
/// Ends the shell in order on SIGTERM and Ctrl-C (SIGINT): one log line, then a quit at the next
/// frame, so that the log is complete and the partial downloads stay in the cache for the next
/// start to resume. The line speaks of a download only while one runs. A second signal while the
/// shell is stopping ends the process at once.
/// </summary>
internal sealed class SignalStop : IDisposable
{
    /// <summary>The line logged when a signal stops the shell while content downloads.</summary>
    public const string Line = "stopped by signal; the download resumes on the next start";

    /// <summary>The line logged when a signal stops the shell while nothing downloads.</summary>
    public const string IdleLine = "stopped by signal";

    /// <summary>Exit code after SIGTERM (128 + 15), as shells report it.</summary>
    public const int TerminatedExitCode = 143;

    /// <summary>Exit code after Ctrl-C (128 + 2).</summary>
    public const int InterruptedExitCode = 130;

    private readonly IMainThread mainThread;
    private readonly IApplication application;
    private readonly ILog log;
    private readonly PosixSignalRegistration terminate;
    private readonly PosixSignalRegistration interrupt;
    private int exitCode;
    private Func<bool>? downloading;

    public SignalStop(IMainThread mainThread, IApplication application, ILog log)
    {
        this.mainThread = mainThread;
        this.application = application;
        this.log = log.For("Ferry.Player.Signals");
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, TerminatedExitCode));
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, InterruptedExitCode));
    }

    /// <summary>
    /// Tells whether content downloads at the moment of a signal; read on the signal's thread. Until
    /// it is set, nothing can download.
    /// </summary>
    public Func<bool>? Downloading
    {
        get => Volatile.Read(ref downloading);
        set => Volatile.Write(ref downloading, value);
    }

    /// <summary>The exit code the stopping signal calls for; null while no signal came.</summary>
    public int? ExitCode => Volatile.Read(ref exitCode) is var code and not 0 ? code : null;

    public void Dispose()
    {
        terminate.Dispose();
        interrupt.Dispose();
    }

    private void Stop(PosixSignalContext context, int code)
    {
        if (Interlocked.CompareExchange(ref exitCode, code, 0) != 0)
            return;
        context.Cancel = true;
        log.Info(Downloading?.Invoke() == true ? Line : IdleLine);
        mainThread.Post(application.Quit);
    }
}
