using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// The engine log. <see cref="Info"/> writes a line verbatim at the information level: the
/// controllers' lines and most of the shell's go out that way. A log can also take a level, an
/// event id and an exception, name the category a line belongs to and open scopes; a log that keeps
/// none of that (a test's sink, say) writes what is at the information level or above as a line.
/// </summary>
public interface ILog
{
    /// <summary>Writes <paramref name="line"/> as it is, at the information level.</summary>
    void Info(string line);

    /// <summary>Writes <paramref name="line"/> at <paramref name="level"/>.</summary>
    void Write(LogLevel level, string line, EventId eventId = default, Exception? exception = null)
    {
        if (level >= LogLevel.Information && level != LogLevel.None)
            Info(exception is null ? line : line + Environment.NewLine + exception);
    }

    /// <summary>The log whose lines belong to <paramref name="category"/>, writing to the same places as this one.</summary>
    ILog For(string category) => this;

    /// <summary>Opens a scope that the lines written until it is disposed carry; none where the log keeps no scopes.</summary>
    IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;
}
