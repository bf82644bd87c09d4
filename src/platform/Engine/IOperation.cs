namespace Ferry.Engine;

/// <summary>
/// An asynchronous piece of work that a routine step can wait on. The scheduler polls
/// <see cref="IsDone"/> on the main thread only; implementations flip it on the main
/// thread (see <see cref="MainThreadQueue"/>) so that a resumed step sees a finished result.
/// </summary>
public interface IOperation
{
    /// <summary>True once the operation ended; a routine that yields it resumes in the frame after.</summary>
    bool IsDone { get; }
}
