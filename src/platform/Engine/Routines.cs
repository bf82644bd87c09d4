using System.Collections;

namespace Ferry.Engine;

/// <summary>
/// A started routine. Yielding it from another routine waits until it has ended, whether it ran to
/// its end, failed or was stopped.
/// </summary>
public sealed class Routine : IOperation
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Stack.Push(steps);
    }

    /// <summary>The component that started the routine; the routine ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal IOperation? WaitingOn { get; set; }

    internal void End()
    {
        if (IsDone)
            return;
        IsDone = true;
        WaitingOn = null;
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is IDisposable disposable)
                disposable.Dispose();
        }
    }
}

/// <summary>Waits a number of frames; yield it from a routine.</summary>
public sealed class WaitFrames : IOperation
{
    private int remaining;

    /// <summary>Done after <paramref name="frames"/> frames; a routine that yields it resumes then.</summary>
    public WaitFrames(int frames) => remaining = frames;

    /// <summary>True once the frames have passed.</summary>
    public bool IsDone => remaining <= 0;

    /// <summary>Called by the scheduler once per frame.</summary>
    internal void Tick() => remaining--;
}

/// <summary>
/// Runs routines one step at a time on the main thread. A step ends by yielding an
/// <see cref="IOperation"/> (resume when it is done), a started <see cref="Routine"/> (resume when
/// it has ended) or an <see cref="IEnumerator"/> (run it nested, resume when it has ended). Any other
/// value is an error that ends the routine. An exception ends only its own routine and is logged.
/// </summary>
internal sealed class RoutineScheduler
{
    // Bounds the passes of one frame, so that routines chaining finished operations cannot spin forever.
    private const int MaxPassesPerFrame = 64;

    private readonly List<Routine> live = new();
    private readonly ILog log;

    public RoutineScheduler(ILog log) => this.log = log;

    /// <summary>Routines that have started and not ended.</summary>
    public int Count => live.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        live.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Ends every routine of <paramref name="owner"/> at once, nested ones included.</summary>
    public void StopAll(Component owner)
    {
        foreach (var routine in live.Where(r => r.Owner == owner).ToArray())
        {
            live.Remove(routine);
            routine.End();
        }
    }

    /// <summary>Counts one frame for every <see cref="WaitFrames"/> being waited on.</summary>
    internal void TickFrame()
    {
        foreach (var routine in live)
        {
            if (routine.WaitingOn is WaitFrames frames)
                frames.Tick();
        }
    }

    /// <summary>
    /// Resumes every routine whose wait is over, again and again while that makes progress, draining
    /// <paramref name="between"/> before each pass so that results posted by finished work are seen
    /// within the same frame.
    /// </summary>
    internal void RunPasses(Func<int> between)
    {
        for (var pass = 0; pass < MaxPassesPerFrame; pass++)
        {
            var drained = between();
            var advanced = false;
            foreach (var routine in live.ToArray())
            {
                if (routine.IsDone || routine.WaitingOn is not { IsDone: true })
                    continue;
                routine.WaitingOn = null;
                Advance(routine);
                advanced = true;
            }
            if (!advanced && drained == 0)
                return;
        }
    }

    private void Advance(Routine routine)
    {
        while (!routine.IsDone)
        {
            var top = routine.Stack.Peek();
            bool moved;
            var before = RunningComponent.Enter(routine.Owner);
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                RunningComponent.Leave(before);
                Fail(routine, e);
                return;
            }
            finally
            {
                RunningComponent.Leave(before);
            }
            if (routine.IsDone)
                return;
            if (!moved)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case Routine other when other == routine:
                    Fail(routine, new InvalidOperationException("A routine waited on itself."));
                    return;
                case IOperation operation:
                    routine.WaitingOn = operation;
                    return;
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                default:
                    var value = top.Current;
                    Fail(routine, new InvalidOperationException(
                        $"A routine step yielded {(value is null ? "null" : $"a {value.GetType().FullName}")}; "
                        + "a step may yield an operation, a started routine or a nested routine only."));
                    return;
            }
        }
    }

    private void Finish(Routine routine)
    {
        live.Remove(routine);
        routine.End();
    }

    private void Fail(Routine routine, Exception e)
    {
        Finish(routine);
        var owner = routine.Owner;
        var where = owner.OwnerName is { } name ? $" on '{name}'" : "";
        log.Info($"Routine of {owner.GetType().Name}{where} failed: {e}");
        owner.Engine.ReportComponentFailure(owner, e);
    }
}
