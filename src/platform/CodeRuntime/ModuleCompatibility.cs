using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Ferry.CodeRuntime;

/// <summary>What a game module needs from the shell that the shell lacks.</summary>
public sealed class CompatibilityReport
{
    internal CompatibilityReport(string module, IReadOnlyList<string> missing, int missingCount)
    {
        Module = module;
        Missing = missing;
        MissingCount = missingCount;
    }

    /// <summary>The module's file name as its metadata gives it, e.g. Level1Game.dll.</summary>
    public string Module { get; }

    /// <summary>The first missing references, one sentence each, in metadata order.</summary>
    public IReadOnlyList<string> Missing { get; }

    /// <summary>How many missing references were found in all; more than <see cref="Missing"/> holds when the list was cut.</summary>
    public int MissingCount { get; }

    public bool IsCompatible => MissingCount == 0;

    /// <summary>One text for logs and errors: every listed item, and how many more there were.</summary>
    public string Describe()
    {
        if (IsCompatible)
            return $"{Module} finds everything it references in the shell";
        var more = MissingCount - Missing.Count;
        return string.Join("; ", Missing) + (more > 0 ? $"; and {more} more" : "");
    }
}

/// <summary>
/// Checks, before a game module loads, that every assembly, type and member it references outside
/// itself exists in the shell: the assembly binds (at a version no lower than referenced), the type
/// exists there (type forwarders followed), and each referenced field and method exists with the
/// same signature. A reference that cannot be decided from metadata alone, such as a member of an
/// array type or of a library known only from its supplied metadata, is accepted rather than
/// reported.
/// </summary>
public static class ModuleCompatibility
{
    public const int DefaultReportLimit = 10;

    /// <summary>
    /// Checks <paramref name="image"/> against the running shell and <paramref name="registry"/>.
    /// Throws <see cref="BadImageFormatException"/> naming the problem when the bytes are not a
    /// .NET assembly.
    /// </summary>
    public static CompatibilityReport Check(byte[] image, MetadataRegistry registry, int reportLimit = DefaultReportLimit) =>
        Check(image, registry, ShellLibraries.OfProcess(), reportLimit);

    internal static CompatibilityReport Check(byte[] image, MetadataRegistry registry, ShellLibraries shell, int reportLimit)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(registry);
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
                throw new BadImageFormatException("The game module image has no .NET metadata.");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                throw new BadImageFormatException("The game module image is a module without an assembly definition.");
            return new ReferenceChecker(reader, registry, shell, reportLimit).Run();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new BadImageFormatException($"The game module image is not a readable .NET assembly: {e.Message}", e);
        }
    }
}
