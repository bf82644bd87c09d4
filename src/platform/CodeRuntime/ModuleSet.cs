using System.Collections.Immutable;
using System.Reflection.PortableExecutable;

namespace Ferry.CodeRuntime;

/// <summary>
/// One of a game module's own managed libraries, handed over with the module so that the two load
/// as one set: a library of the game or a managed package it depends on.
/// </summary>
/// <param name="File">Where the bytes come from, such as TinyLib.dll or a content entry; errors name it.</param>
/// <param name="Image">The assembly image.</param>
public sealed record ModuleLibrary(string File, byte[] Image);

/// <summary>What a check collects over a module set: the missing references, the shell assemblies bound and the libraries refused.</summary>
internal sealed class CheckFindings
{
    private readonly int reportLimit;
    private readonly List<string> missing = new();
    private readonly List<string> shellAssemblies = new();
    private readonly List<string> refusedFiles = new();
    private int missingCount;

    /// <param name="forSet">Whether the module came with libraries of its own, so that a missing assembly is one the game does not carry either.</param>
    public CheckFindings(int reportLimit, bool forSet)
    {
        this.reportLimit = reportLimit;
        ForSet = forSet;
    }

    public bool ForSet { get; }

    public void Report(string line)
    {
        missingCount++;
        if (missing.Count < reportLimit)
            missing.Add(line);
    }

    public void ShellAssemblyBound(string name, string line)
    {
        if (!shellAssemblies.Any(n => ShellLibraries.SameName(n, name)))
            shellAssemblies.Add(name);
        Report(line);
    }

    public void LibraryRefused(string file, string line)
    {
        refusedFiles.Add(file);
        Report(line);
    }

    public CompatibilityReport ToReport(string module, IReadOnlyDictionary<string, SetMember> carried) =>
        new(module, missing.ToArray(), missingCount, shellAssemblies.ToArray(), refusedFiles.ToArray(), carried);
}

/// <summary>A library of a module set that passed the set's own rules, with what was read of it.</summary>
internal sealed record SetMember(string File, byte[] Image, LibraryImage Library)
{
    /// <summary>The member as the checker looks types up in it.</summary>
    public SuppliedLibrary AsLibrary() =>
        new(Library.Name, Library.Version, Library.PublicKeyToken, MetadataSupplyMode.Consistent, Library.Forwarders, Library.Types, Image);

    /// <summary>
    /// Reads the libraries of a set: each must be a managed assembly of IL only, of a name that
    /// no other member bears, that neither is one of the shell's own nor differs in version from
    /// a library of that name the shell shares with games. A library the shell shares at the very
    /// same version is left out, since the module binds the shell's copy of it. The rest are
    /// refused into <paramref name="findings"/>.
    /// </summary>
    public static Dictionary<string, SetMember> Read(
        string mainName, string mainFile, IReadOnlyList<ModuleLibrary> libraries, ShellLibraries shell, CheckFindings findings)
    {
        var members = new Dictionary<string, SetMember>(StringComparer.OrdinalIgnoreCase);
        foreach (var library in libraries)
        {
            var file = library.File ?? "";
            if (NotManaged(library.Image) is { } reason)
            {
                findings.LibraryRefused(file, $"{file} is {reason}; a game carries only managed assemblies, and the shell loads no native code from content");
                continue;
            }
            if (LibraryImage.TryRead(library.Image, out var problem, allTypes: true) is not { } read)
            {
                findings.LibraryRefused(file, $"{file} cannot be part of the game: {problem}");
                continue;
            }
            var name = read.Name;
            if (ShellLibraries.SameName(name, mainName) || members.ContainsKey(name))
            {
                var other = members.TryGetValue(name, out var first) ? first.File : mainFile;
                findings.LibraryRefused(file, $"{file} is a second assembly named {name} in the game, after {other}");
                continue;
            }
            var own = shell.Identity(name);
            if (own is not null || name.StartsWith(GameBindings.ShellPrefix, StringComparison.OrdinalIgnoreCase))
            {
                if (!GameBindings.MayBind(name, own))
                {
                    findings.LibraryRefused(file, $"{file} is {name}, one of the shell's own libraries, which a game may neither bind nor bring: {GameBindings.Offered}");
                    continue;
                }
                var ownVersion = own?.Version ?? new Version(0, 0, 0, 0);
                if (own is null || read.Version != ownVersion)
                {
                    findings.LibraryRefused(file, own is null
                        ? $"{file} is {name} {read.Version}, a part of the game API that this shell does not carry"
                        : $"{file} is {name} {read.Version}, but the shell carries {name} {ownVersion}, which the game's code would bind instead; build the game against {name} {ownVersion}");
                    continue;
                }
                continue;
            }
            if (GameBindings.GrantsInternalsTo(name) is { } grantor)
            {
                findings.LibraryRefused(file, FriendName(file, name, grantor));
                continue;
            }
            members[name] = new SetMember(file, (byte[])library.Image.Clone(), read);
        }
        return members;
    }

    /// <summary>Why a game's assembly of a name the shell's own tools and tests bear is refused.</summary>
    public static string FriendName(string file, string name, string grantor) =>
        $"{file} is named {name}, a name {grantor} lets see its internals; a game's assembly may not bear it, so rename the game's project";

    /// <summary>Why the bytes are not a managed assembly of IL only, or null when they are one (or not even an image, which reading it says).</summary>
    private static string? NotManaged(byte[] image)
    {
        if (image.Length >= 4 && image[0] == 0x7F && image[1] == (byte)'E' && image[2] == (byte)'L' && image[3] == (byte)'F')
            return "a native library (ELF)";
        if (image.Length >= 4 && BitConverter.ToUInt32(image, 0) is 0xFEEDFACE or 0xFEEDFACF or 0xCEFAEDFE or 0xCFFAEDFE or 0xCAFEBABE or 0xBEBAFECA)
            return "a native library (Mach-O)";
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
                return "a native library (PE without .NET metadata)";
            if (pe.PEHeaders.CorHeader is { } cor && (cor.Flags & CorFlags.ILOnly) == 0)
                return "a mixed assembly of native and managed code";
            return null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
