using System.Reflection;

namespace Ferry.Engine;

/// <summary>
/// The assemblies whose component types scenes may name: the shell's own and every game module
/// loaded since. A name is a full type name, or a simple name that only one registered type bears.
/// </summary>
internal sealed class ComponentTypeRegistry
{
    private readonly object gate = new();
    private readonly List<Assembly> assemblies = new();

    /// <summary>
    /// Registers <paramref name="assembly"/>. It takes the place of an earlier assembly of the same
    /// simple name (a newer copy of a game module), so that names resolve to the newest code.
    /// </summary>
    public void AddAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Contains(assembly))
                return;
            var name = assembly.GetName().Name;
            assemblies.RemoveAll(a => a.GetName().Name == name);
            assemblies.Add(assembly);
        }
    }

    /// <summary>The component type named <paramref name="name"/>, or an error message saying why there is none.</summary>
    public Type? Resolve(string name, out string error)
    {
        Assembly[] snapshot;
        lock (gate)
            snapshot = assemblies.ToArray();
        var candidates = new List<Type>();
        foreach (var assembly in snapshot)
        {
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null)
            {
                candidates.Clear();
                candidates.Add(exact);
                break;
            }
            candidates.AddRange(SafeTypes(assembly).Where(t => t.Name == name && typeof(Component).IsAssignableFrom(t)));
        }
        error = "";
        switch (candidates.Count)
        {
            case 0:
                error = $"unknown component type '{name}'";
                return null;
            case > 1:
                error = $"the component type name '{name}' is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}";
                return null;
        }
        var type = candidates[0];
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            error = $"'{name}' is not a component type with a public parameterless constructor";
            return null;
        }
        return type;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
