namespace Ferry.Engine;

/// <summary>Lets background work hand results to the main thread.</summary>
public interface IMainThread
{
    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Safe from any thread.</summary>
    void Post(Action action);
}
