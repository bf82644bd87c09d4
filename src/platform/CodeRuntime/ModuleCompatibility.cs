using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Ferry.CodeRuntime;

/// <summary>What a game module, or a module set, needs from the shell that the shell lacks or does not offer to games.</summary>
public sealed class CompatibilityReport
{
    internal CompatibilityReport(
        string module,
        IReadOnlyList<string> missing,
        int missingCount,
        IReadOnlyList<string> shellAssembliesBound,
        IReadOnlyList<string> librariesRefused,
        IReadOnlyDictionary<string, SetMember> carried)
    {
        Module = module;
        Missing = missing;
        MissingCount = missingCount;
        ShellAssembliesBound = shellAssembliesBound;
        LibrariesRefused = librariesRefused;
        Carried = carried;
    }

    /// <summary>The module's file name as its metadata gives it, e.g. Level1Game.dll.</summary>
    public string Module { get; }

    /// <summary>The first faults, one sentence each: the set's refused libraries first, then references in metadata order.</summary>
    public IReadOnlyList<string> Missing { get; }

    /// <summary>How many faults were found in all; more than <see cref="Missing"/> holds when the list was cut.</summary>
    public int MissingCount { get; }

    /// <summary>The shell assemblies the set binds that games may not bind, such as Ferry.Main, each named once.</summary>
    public IReadOnlyList<string> ShellAssembliesBound { get; }

    /// <summary>The files of the set's libraries that cannot be part of a game: native code, a second copy, or a library the shell carries itself.</summary>
    public IReadOnlyList<string> LibrariesRefused { get; }

    /// <summary>The set's libraries that load with the module, by simple name; those the shell shares at the same version are not among them.</summary>
    internal IReadOnlyDictionary<string, SetMember> Carried { get; }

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
/// same signature. Only what <see cref="GameBindings"/> offers to games may be bound: a reference to
/// any other assembly of the shell is refused by name. A module set is checked as a whole: each of
/// its assemblies may bind the others, at a version no lower than it references and to types they
/// define. A reference that cannot be decided from metadata alone, such as a member of an array
/// type, of a library known only from its supplied metadata or of the set's own assemblies, is
/// accepted rather than reported.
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
        Check(image, [], registry, ShellLibraries.OfProcess(), reportLimit);

    /// <summary>
    /// Checks the module <paramref name="main"/> with its own <paramref name="libraries"/> as one
    /// set. A library that is not a managed assembly, that repeats a name of the set, that is one
    /// of the shell's own, or that the shell shares with games in another version is refused with
    /// its file. Throws <see cref="BadImageFormatException"/> when <paramref name="main"/> is not a
    /// .NET assembly.
    /// </summary>
    public static CompatibilityReport Check(byte[] main, IReadOnlyList<ModuleLibrary> libraries, MetadataRegistry registry, int reportLimit = DefaultReportLimit) =>
        Check(main, libraries, registry, ShellLibraries.OfProcess(), reportLimit);

    /// <summary>
    /// As <see cref="Check(byte[], IReadOnlyList{ModuleLibrary}, MetadataRegistry, int)"/>, in a
    /// process that stands in for the shell, such as the content tool: the libraries whose path
    /// <paramref name="carriedForItself"/> picks are the process's own and count as ones the shell lacks.
    /// </summary>
    public static CompatibilityReport Check(byte[] main, IReadOnlyList<ModuleLibrary> libraries, MetadataRegistry registry, Func<string, bool> carriedForItself, int reportLimit = DefaultReportLimit) =>
        Check(main, libraries, registry, ShellLibraries.OfProcess(carriedForItself ?? throw new ArgumentNullException(nameof(carriedForItself))), reportLimit);

    internal static CompatibilityReport Check(byte[] image, IReadOnlyList<ModuleLibrary> libraries, MetadataRegistry registry, ShellLibraries shell, int reportLimit)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(libraries);
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var library in libraries)
        {
            ArgumentNullException.ThrowIfNull(library);
            ArgumentNullException.ThrowIfNull(library.Image);
        }
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
                throw new BadImageFormatException("The game module image has no .NET metadata.");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                throw new BadImageFormatException("The game module image is a module without an assembly definition.");
            var findings = new CheckFindings(reportLimit, forSet: libraries.Count > 0);
            var module = reader.GetString(reader.GetModuleDefinition().Name);
            var mainName = reader.GetString(reader.GetAssemblyDefinition().Name);
            if (GameBindings.GrantsInternalsTo(mainName) is { } grantor)
                findings.Report(SetMember.FriendName(module, mainName, grantor));
            var members = SetMember.Read(mainName, module, libraries, shell, findings);
            new ReferenceChecker(reader, registry, shell, members, findings).Run();
            foreach (var member in members.Values)
            {
                using var memberPe = new PEReader(ImmutableArray.Create(member.Image));
                new ReferenceChecker(memberPe.GetMetadataReader(), registry, shell, members, findings).Run();
            }
            return findings.ToReport(module, members);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new BadImageFormatException($"The game module image is not a readable .NET assembly: {e.Message}", e);
        }
    }
}
