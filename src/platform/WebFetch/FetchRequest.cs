using Ferry.Engine;

namespace Ferry.WebFetch;

/// <summary>
/// One GET of one address. <see cref="Status"/>, <see cref="Error"/> and <see cref="Body"/> change
/// only on the main thread, together, when the result is published; until then the request reads
/// as <see cref="FetchStatus.InProgress"/> (or <see cref="FetchStatus.NotStarted"/>).
/// </summary>
public sealed class FetchRequest
{
    private readonly WebFetcher fetcher;
    private FetchOperation? operation;

    internal FetchRequest(WebFetcher fetcher, string address)
    {
        this.fetcher = fetcher;
        Address = address;
    }

    public string Address { get; }

    public FetchStatus Status { get; private set; } = FetchStatus.NotStarted;

    /// <summary>What failed and where; empty while running and on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The body on success; empty otherwise.</summary>
    public byte[] Body { get; private set; } = [];

    /// <summary>
    /// Starts the fetch in the background. A bad address does not throw: the request fails with
    /// an error saying why. Call once; a second call throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public FetchOperation Start()
    {
        if (operation is not null)
            throw new InvalidOperationException($"The request for {Address} was already started.");
        var started = new FetchOperation(this);
        operation = started;
        Status = FetchStatus.InProgress;
        fetcher.Run(this, started);
        return started;
    }

    internal void Publish(FetchOutcome outcome, FetchOperation finished)
    {
        Status = outcome.Status;
        Error = outcome.Error;
        Body = outcome.Body;
        finished.MarkDone();
    }
}

/// <summary>A started <see cref="FetchRequest"/>; done once its result is published on the main thread.</summary>
public sealed class FetchOperation : IOperation
{
    internal FetchOperation(FetchRequest request) => Request = request;

    public FetchRequest Request { get; }

    public bool IsDone { get; private set; }

    internal void MarkDone() => IsDone = true;
}

internal readonly record struct FetchOutcome(FetchStatus Status, string Error, byte[] Body)
{
    public static FetchOutcome Success(byte[] body) => new(FetchStatus.Success, "", body);

    public static FetchOutcome Failure(FetchStatus status, string error) => new(status, error, []);
}
