using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// The component whose hook, routine step or button action this thread is running, if any. The
/// engine sets it around each call into a component, so that what the component logs carries its
/// category.
/// </summary>
internal static class RunningComponent
{
    [ThreadStatic]
    private static Component? current;

    public static Component? Current => current;

    /// <summary>Makes <paramref name="component"/> the running one; returns the one to restore with <see cref="Leave"/>.</summary>
    public static Component? Enter(Component? component)
    {
        var before = current;
        current = component;
        return before;
    }

    public static void Leave(Component? before) => current = before;
}

/// <summary>
/// The log components reach: a line written while a component runs belongs to the category named
/// after the component's type (its namespace and name, so a game module's components log under the
/// module's own names); any other line to the engine's category.
/// </summary>
internal sealed class ComponentLog(ILog engine) : ILog
{
    private ILog Current => RunningComponent.Current is { } component ? engine.For(CategoryOf(component)) : engine;

    public static string CategoryOf(Component component)
    {
        var type = component.GetType();
        return type.FullName ?? type.Name;
    }

    public void Info(string line) => Current.Info(line);

    public void Write(LogLevel level, string line, EventId eventId = default, Exception? exception = null) =>
        Current.Write(level, line, eventId, exception);

    public ILog For(string category) => engine.For(category);

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => Current.BeginScope(state);
}
