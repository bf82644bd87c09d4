using Ferry.Engine;

namespace Ferry.Content;

/// <summary>Where an operation stands.</summary>
public enum OperationStatus
{
    /// <summary>Still working; progress may move.</summary>
    Running,

    /// <summary>Ended with its result.</summary>
    Succeeded,

    /// <summary>Ended with a failure, which the exception hook was given.</summary>
    Failed,
}

/// <summary>
/// The state behind a handle. Completed, failed and advanced only on the main thread, except
/// for <see cref="SetProgress"/>, which background transfers call and the frame reads without
/// blocking.
/// </summary>
internal class ContentOperation : IOperation
{
    private long downloadedBytes;
    private long totalBytes;

    public ContentOperation(string description) => Description = description;

    /// <summary>What the operation does, for messages ("download of bundle X").</summary>
    public string Description { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Running;

    public bool IsDone => Status != OperationStatus.Running;

    public bool IsReleased { get; private set; }

    public Exception? Failure { get; private set; }

    public object? Result { get; private set; }

    /// <summary>Thread-safe; read at any time through <see cref="GetProgress"/>.</summary>
    public void SetProgress(long downloaded, long total)
    {
        Interlocked.Exchange(ref totalBytes, total);
        Interlocked.Exchange(ref downloadedBytes, downloaded);
    }

    public TransferProgress GetProgress() => new(Interlocked.Read(ref downloadedBytes), Interlocked.Read(ref totalBytes));

    /// <summary>Main thread only.</summary>
    public void Succeed(object? result)
    {
        if (IsDone)
            throw new InvalidOperationException($"The {Description} has already ended.");
        Result = result;
        Status = OperationStatus.Succeeded;
    }

    /// <summary>Main thread only. The caller reports <paramref name="failure"/> to the exception hook.</summary>
    public void Fail(Exception failure)
    {
        if (IsDone)
            throw new InvalidOperationException($"The {Description} has already ended.");
        Failure = failure;
        Status = OperationStatus.Failed;
    }

    /// <summary>Releasing twice is an error: the handle must not be used after its release.</summary>
    public virtual void Release()
    {
        if (IsReleased)
            throw new InvalidOperationException($"The {Description} was released twice.");
        IsReleased = true;
    }

    public override string ToString() => Description;
}

/// <summary>
/// A handle of a content-system operation, held by value. The default handle is empty: it is
/// not valid and never done.
/// </summary>
public readonly struct ContentHandle : IOperation, IEquatable<ContentHandle>
{
    internal ContentHandle(ContentOperation operation) => Operation = operation;

    internal ContentOperation? Operation { get; }

    /// <summary>True when the handle refers to an operation that has not been released.</summary>
    public bool IsValid => Operation is { IsReleased: false };

    /// <summary>
    /// True once the operation ended. A released operation counts as done, so that a routine waiting
    /// on a handle that released itself on completion resumes instead of failing.
    /// </summary>
    public bool IsDone => Operation is { IsReleased: true } || Live.IsDone;

    /// <summary>Where the operation stands. Throws on an empty or released handle.</summary>
    public OperationStatus Status => Live.Status;

    /// <summary>Why the operation failed, once it has; usually a <see cref="ContentException"/>. Throws on an empty or released handle.</summary>
    public Exception? OperationException => Live.Failure;

    /// <summary>The operation's result once it succeeded, untyped; see <see cref="ContentHandle{T}.Result"/>. Throws on an empty or released handle.</summary>
    public object? Result => Live.Result;

    /// <summary>Downloaded and total bytes so far. Cheap and non-blocking, for every frame.</summary>
    public TransferProgress GetDownloadStatus() => Live.GetProgress();

    private ContentOperation Live
    {
        get
        {
            if (Operation is null)
                throw new InvalidOperationException("The content handle is empty.");
            if (Operation.IsReleased)
                throw new InvalidOperationException($"The handle of the {Operation.Description} was used after its release.");
            return Operation;
        }
    }

    /// <summary>True when both handles refer to the same operation (or both are empty).</summary>
    public bool Equals(ContentHandle other) => ReferenceEquals(Operation, other.Operation);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ContentHandle other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => Operation?.GetHashCode() ?? 0;

    /// <summary>True when both handles refer to the same operation.</summary>
    public static bool operator ==(ContentHandle left, ContentHandle right) => left.Equals(right);

    /// <summary>True when the handles refer to different operations.</summary>
    public static bool operator !=(ContentHandle left, ContentHandle right) => !left.Equals(right);

    /// <summary>What the operation does, for messages; "empty content handle" for the default handle.</summary>
    public override string ToString() => Operation?.Description ?? "empty content handle";
}

/// <summary>A handle whose operation gives a result of type <typeparamref name="T"/>.</summary>
public readonly struct ContentHandle<T> : IOperation, IEquatable<ContentHandle<T>>
{
    internal ContentHandle(ContentOperation operation) => Untyped = new ContentHandle(operation);

    /// <summary>The same operation as an untyped handle, as the exception hook and <see cref="IContentSystem.Release"/> take it.</summary>
    public ContentHandle Untyped { get; }

    /// <inheritdoc cref="ContentHandle.IsValid"/>
    public bool IsValid => Untyped.IsValid;

    /// <inheritdoc cref="ContentHandle.IsDone"/>
    public bool IsDone => Untyped.IsDone;

    /// <inheritdoc cref="ContentHandle.Status"/>
    public OperationStatus Status => Untyped.Status;

    /// <inheritdoc cref="ContentHandle.OperationException"/>
    public Exception? OperationException => Untyped.OperationException;

    /// <summary>The result once succeeded; the default of <typeparamref name="T"/> otherwise.</summary>
    public T Result => Untyped.Result is T value ? value : default!;

    /// <inheritdoc cref="ContentHandle.GetDownloadStatus"/>
    public TransferProgress GetDownloadStatus() => Untyped.GetDownloadStatus();

    /// <summary>The same operation as an untyped handle.</summary>
    public static implicit operator ContentHandle(ContentHandle<T> handle) => handle.Untyped;

    /// <summary>True when both handles refer to the same operation (or both are empty).</summary>
    public bool Equals(ContentHandle<T> other) => Untyped.Equals(other.Untyped);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ContentHandle<T> other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => Untyped.GetHashCode();

    /// <summary>True when both handles refer to the same operation.</summary>
    public static bool operator ==(ContentHandle<T> left, ContentHandle<T> right) => left.Equals(right);

    /// <summary>True when the handles refer to different operations.</summary>
    public static bool operator !=(ContentHandle<T> left, ContentHandle<T> right) => !left.Equals(right);

    /// <inheritdoc cref="ContentHandle.ToString"/>
    public override string ToString() => Untyped.ToString();
}
