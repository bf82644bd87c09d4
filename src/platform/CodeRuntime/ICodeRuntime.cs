using System.Reflection;

namespace Ferry.CodeRuntime;

/// <summary>How a supplied library relates to the one the shell was built with.</summary>
public enum MetadataSupplyMode
{
    Consistent = 0,
    SuperSet = 1,
}

/// <summary>The outcome of one metadata supply.</summary>
public enum MetadataLoadResult
{
    OK = 0,
    BAD_IMAGE = 1,
    NOT_IMPLEMENT = 2,
    AOT_ASSEMBLY_NOT_FIND = 3,
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY = 4,
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,
    INVALID_HOMOLOGOUS_MODE = 6,
}

/// <summary>Loads game code into the running shell.</summary>
public interface ICodeRuntime
{
    /// <summary>
    /// Records the metadata of one of the shell's own libraries from its image. Never throws for
    /// bad input: the result code says what was wrong.
    /// </summary>
    MetadataLoadResult SupplyMetadata(byte[] image, MetadataSupplyMode mode);

    /// <summary>
    /// Checks the module's references against the shell and loads it from bytes into a load
    /// context of its own that shares the shell's assemblies. Throws
    /// <see cref="ModuleRefusedException"/> naming what is missing when the check fails.
    /// </summary>
    Assembly LoadModule(byte[] image);

    /// <summary>
    /// Checks the module with its own managed <paramref name="libraries"/> as one set and loads
    /// them into one load context of their own, where they bind each other and the shell's
    /// assemblies that games may bind. Throws <see cref="ModuleRefusedException"/> naming what is
    /// missing, which shell assembly is bound, or which library file cannot be carried and why. A
    /// runtime that takes no sets loads a module without libraries as <see cref="LoadModule"/>
    /// does and refuses one with libraries.
    /// </summary>
    Assembly LoadModuleSet(byte[] main, IReadOnlyList<ModuleLibrary> libraries)
    {
        ArgumentNullException.ThrowIfNull(libraries);
        return libraries.Count == 0
            ? LoadModule(main)
            : throw new NotSupportedException($"This code runtime loads a game module without libraries only; {libraries.Count} were given.");
    }

    /// <summary>
    /// Whether the module references an assembly that the shell neither carries nor was supplied,
    /// so that it can load only with libraries of its own (<see cref="LoadModuleSet"/>). False for
    /// bytes that are no assembly image: loading them says why. Never throws for bad input. A
    /// runtime that takes no sets says false.
    /// </summary>
    bool NeedsOwnLibraries(byte[] main) => false;

    /// <summary>
    /// The runtime's own report of a refused module: raised on the loading thread, once for each
    /// refusal, before <see cref="LoadModule"/> throws it.
    /// </summary>
    event Action<ModuleRefusedException>? ModuleRefused;
}

/// <summary>Why a game module was refused.</summary>
public enum ModuleRefusal
{
    /// <summary>The bytes are not a .NET assembly image.</summary>
    NotAnImage,

    /// <summary>The module references assemblies, types or members that the shell lacks.</summary>
    MissingReferences,

    /// <summary>The module passed the check, but its types do not load.</summary>
    TypesDoNotLoad,

    /// <summary>The module, or one of its libraries, binds an assembly of the shell that games may not bind.</summary>
    BindsTheShell,

    /// <summary>One of the module's libraries cannot be part of a game: native code, a second copy of a name, or a library the shell carries itself.</summary>
    LibraryRefused,
}

/// <summary>A game module that the code runtime would not load, with the reason.</summary>
public sealed class ModuleRefusedException : Exception
{
    public ModuleRefusedException(ModuleRefusal kind, string message)
        : base(message) => Kind = kind;

    public ModuleRefusedException(ModuleRefusal kind, string message, Exception inner)
        : base(message, inner) => Kind = kind;

    public ModuleRefusedException(string message)
        : this(ModuleRefusal.NotAnImage, message)
    {
    }

    public ModuleRefusedException(string message, Exception inner)
        : this(ModuleRefusal.NotAnImage, message, inner)
    {
    }

    public ModuleRefusedException()
        : this(ModuleRefusal.NotAnImage, "The game module was refused.")
    {
    }

    public ModuleRefusal Kind { get; }
}
