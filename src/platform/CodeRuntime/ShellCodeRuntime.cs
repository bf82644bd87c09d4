using System.Reflection;
using System.Security.Cryptography;
using Ferry.Engine;

namespace Ferry.CodeRuntime;

/// <summary>
/// The shell's code runtime: records supplied library metadata, checks a game module against the
/// shell and loads it from bytes. Metadata supply is thread-safe; modules load on the caller's thread.
/// </summary>
public sealed class ShellCodeRuntime : ICodeRuntime
{
    private readonly ComponentTypeRegistry componentTypes;
    private readonly ILog log;
    private readonly ShellLibraries shell = ShellLibraries.OfProcess();
    private readonly Dictionary<string, Assembly> loadedByHash = new(StringComparer.Ordinal);
    // Library images read during the warm-up, by the array given, with a copy of the bytes read.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<byte[], ReadAhead> readAhead = new(ReferenceEqualityComparer.Instance);

    /// <param name="componentTypes">Receives every loaded module, so scenes can name its component types.</param>
    /// <param name="log">Gets one line per refused or loaded module.</param>
    internal ShellCodeRuntime(ComponentTypeRegistry componentTypes, ILog log)
    {
        ArgumentNullException.ThrowIfNull(componentTypes);
        ArgumentNullException.ThrowIfNull(log);
        this.componentTypes = componentTypes;
        this.log = log.For("Ferry.CodeRuntime");
    }

    public event Action<ModuleRefusedException>? ModuleRefused;

    public MetadataRegistry Metadata { get; } = new();

    /// <summary>
    /// Results in order of the checks: an undefined mode gives INVALID_HOMOLOGOUS_MODE; bytes that
    /// are not an assembly image give BAD_IMAGE; the name of a loaded game module gives
    /// HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, since only the shell's own libraries take supplied
    /// metadata; a name the shell has no library of, a public key
    /// token that differs from the shell's library, or a version that does not fit the mode gives
    /// AOT_ASSEMBLY_NOT_FIND; a name supplied before gives HOMOLOGOUS_ASSEMBLY_HAS_LOADED.
    /// <see cref="MetadataSupplyMode.Consistent"/> means the image describes the very library the
    /// shell runs, so its version must equal the shell's. <see cref="MetadataSupplyMode.SuperSet"/>
    /// means the image may describe a later release that contains the shell's library, so any
    /// version at least the shell's is accepted. NOT_IMPLEMENT is never returned: every defined
    /// mode is implemented.
    /// </summary>
    public MetadataLoadResult SupplyMetadata(byte[] image, MetadataSupplyMode mode)
    {
        if (!Enum.IsDefined(mode))
            return MetadataLoadResult.INVALID_HOMOLOGOUS_MODE;
        if (image is null)
            return MetadataLoadResult.BAD_IMAGE;
        // An image read during the warm-up is taken as read only while it holds the very bytes read then.
        var (copy, library) = readAhead.TryRemove(image, out var ahead) && ahead.Copy.AsSpan().SequenceEqual(image)
            ? (ahead.Copy, ahead.Library)
            : ((byte[])image.Clone(), LibraryImage.TryRead(image, out _));
        if (library is null)
            return MetadataLoadResult.BAD_IMAGE;
        if (ShellLibraries.IsGameModule(library.Name))
            return MetadataLoadResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY;
        var own = shell.Identity(library.Name);
        if (own is null || !SameToken(library.PublicKeyToken, own) || !VersionFits(library.Version, own.Version, mode))
            return MetadataLoadResult.AOT_ASSEMBLY_NOT_FIND;
        var supplied = new SuppliedLibrary(library.Name, library.Version, library.PublicKeyToken, mode, library.Forwarders, library.Types, copy);
        return Metadata.TryAdd(supplied) ? MetadataLoadResult.OK : MetadataLoadResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
    }

    /// <summary>
    /// Reads <paramref name="libraryImages"/> as a metadata supply reads them and checks
    /// <paramref name="moduleLikeImage"/> as a module is checked before it loads, on the calling
    /// thread: nothing is supplied, nothing is loaded, and no failure is kept or reported, since the
    /// real calls meet and report the same. What was read of a library image is kept for a supply of
    /// the same array, which takes it only while the array still holds the bytes that were read. A shell runs it on the
    /// thread pool while its window opens, so that the first <see cref="SupplyMetadata"/> and
    /// <see cref="LoadModule"/> of the bootstrap find their code run once already.
    /// </summary>
    /// <param name="moduleLikeImage">Any assembly image that references shell libraries, such as one of the shell's own.</param>
    public void WarmUp(IEnumerable<byte[]> libraryImages, byte[] moduleLikeImage)
    {
        ArgumentNullException.ThrowIfNull(libraryImages);
        ArgumentNullException.ThrowIfNull(moduleLikeImage);
        var scratch = new MetadataRegistry();
        foreach (var image in libraryImages)
        {
            var copy = (byte[])image.Clone();
            if (LibraryImage.TryRead(copy, out _) is not { } library)
                continue;
            // The supply of these very bytes then takes what was read here instead of reading them again.
            readAhead[image] = new ReadAhead(copy, library);
            if (shell.Identity(library.Name) is not null)
                scratch.TryAdd(new SuppliedLibrary(library.Name, library.Version, library.PublicKeyToken, MetadataSupplyMode.SuperSet, library.Forwarders, library.Types, copy));
        }
        try
        {
            _ = ModuleCompatibility.Check(moduleLikeImage, [], scratch, shell, ModuleCompatibility.DefaultReportLimit);
        }
        catch (BadImageFormatException)
        {
            // Only warming: a module that is no image is refused by the real check.
        }
        _ = SHA256.HashData(moduleLikeImage);
    }

    /// <summary>
    /// Checks the module with <see cref="ModuleCompatibility"/>, loads it from the bytes into a
    /// <see cref="System.Runtime.Loader.AssemblyLoadContext"/> of its own, makes sure every type
    /// in it loads, and adds it to the component type registry. The same bytes loaded again give
    /// the module loaded before, without a second copy. Different bytes of a module loaded before
    /// (new content in the same process) load as a new copy, which scenes opened from then on bind
    /// to. A refusal is reported through <see cref="ModuleRefused"/> and then thrown as
    /// <see cref="ModuleRefusedException"/>.
    /// </summary>
    public Assembly LoadModule(byte[] image) => LoadModuleSet(image, []);

    /// <summary>
    /// As <see cref="LoadModule"/>, for a module with its own <paramref name="libraries"/>: the set
    /// is checked as a whole, and the module and the libraries load from their bytes into one load
    /// context, where they bind each other. Every assembly of the set goes to the component type
    /// registry, the module last. A library the shell shares with games at the same version is not
    /// loaded: the set binds the shell's copy. The same module with the same libraries gives the
    /// set loaded before.
    /// </summary>
    public Assembly LoadModuleSet(byte[] main, IReadOnlyList<ModuleLibrary> libraries)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(libraries);
        // One private copy is both checked and loaded, so no other thread can change the bytes in between.
        var image = (byte[])main.Clone();
        var copies = new ModuleLibrary[libraries.Count];
        for (var i = 0; i < copies.Length; i++)
        {
            var library = libraries[i] ?? throw new ArgumentException($"Library {i} of the set is null.", nameof(libraries));
            copies[i] = library with { Image = (byte[])(library.Image ?? throw new ArgumentException($"The library {library.File} has no bytes.", nameof(libraries))).Clone() };
        }
        var hash = HashOf(image, copies);
        lock (loadedByHash)
        {
            if (loadedByHash.TryGetValue(hash, out var same))
            {
                log.Info($"The game module {same.GetName().Name} {same.GetName().Version} is loaded already from the same {image.Length} bytes{(copies.Length > 0 ? $" and {copies.Length} libraries" : "")}; it is used again");
                return same;
            }
        }
        CompatibilityReport report;
        try
        {
            report = ModuleCompatibility.Check(image, copies, Metadata, shell, ModuleCompatibility.DefaultReportLimit);
        }
        catch (BadImageFormatException e)
        {
            throw Refuse(ModuleRefusal.NotAnImage, $"The game module cannot be loaded: {e.Message}", e);
        }
        if (!report.IsCompatible)
        {
            var kind = report.LibrariesRefused.Count > 0 ? ModuleRefusal.LibraryRefused
                : report.ShellAssembliesBound.Count > 0 ? ModuleRefusal.BindsTheShell
                : ModuleRefusal.MissingReferences;
            throw Refuse(kind, $"The game module {report.Module} was not loaded: {report.Describe()}.", null);
        }

        var context = new ModuleLoadContext(report.Module, shell, Metadata, report.Carried, log.Info);
        Assembly assembly;
        var own = new List<Assembly>();
        try
        {
            // From memory, never a path: no file is locked, and none can be swapped after the check.
            assembly = context.LoadFromStream(new MemoryStream(image, writable: false));
            foreach (var name in report.Carried.Keys)
                own.Add(context.LoadFromAssemblyName(new AssemblyName(name)));
            foreach (var each in own.Append(assembly))
                each.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            var reasons = e.LoaderExceptions.OfType<Exception>().Select(x => x.Message).Distinct().Take(ModuleCompatibility.DefaultReportLimit);
            throw Refuse(ModuleRefusal.TypesDoNotLoad, $"The game module {report.Module} was not loaded: its types do not load: {string.Join("; ", reasons)}", e);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
        {
            throw Refuse(ModuleRefusal.TypesDoNotLoad, $"The game module {report.Module} was not loaded: {e.Message}", e);
        }
        bool replaces;
        lock (loadedByHash)
        {
            replaces = loadedByHash.Values.Any(a => ShellLibraries.SameName(a.GetName().Name, assembly.GetName().Name));
            loadedByHash[hash] = assembly;
        }
        foreach (var library in own)
            componentTypes.AddAssembly(library);
        componentTypes.AddAssembly(assembly);
        var with = own.Count == 0 ? "" : " with its libraries " + string.Join(", ", own.Select(a => $"{a.GetName().Name} {a.GetName().Version}"));
        log.Info($"Loaded the game module {assembly.GetName().Name} {assembly.GetName().Version} from {image.Length} bytes{with}"
            + (replaces ? "; it takes the place of the copy loaded before for every scene opened from now on" : ""));
        return assembly;
    }

    public bool NeedsOwnLibraries(byte[] main)
    {
        ArgumentNullException.ThrowIfNull(main);
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(System.Collections.Immutable.ImmutableArray.Create(main));
            if (!pe.HasMetadata)
                return false;
            var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (var handle in reader.AssemblyReferences)
            {
                var name = reader.GetString(reader.GetAssemblyReference(handle).Name);
                if (shell.Identity(name) is null && !Metadata.TryGet(name, out _))
                    return true;
            }
            return false;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>One hash over the module and each library's name and bytes, so that the same set is known again.</summary>
    private static string HashOf(byte[] image, IReadOnlyList<ModuleLibrary> libraries)
    {
        if (libraries.Count == 0)
            return Convert.ToHexString(SHA256.HashData(image));
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(SHA256.HashData(image));
        foreach (var library in libraries)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(library.File ?? ""));
            hash.AppendData(SHA256.HashData(library.Image));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private sealed record ReadAhead(byte[] Copy, LibraryImage Library);

    private ModuleRefusedException Refuse(ModuleRefusal kind, string message, Exception? inner)
    {
        var refused = inner is null ? new ModuleRefusedException(kind, message) : new ModuleRefusedException(kind, message, inner);
        log.Info(message);
        try
        {
            ModuleRefused?.Invoke(refused);
        }
        catch (Exception e)
        {
            // The refusal itself must still reach the caller, whatever a listener does.
            log.Info($"Reporting the refused game module failed: {e}");
        }
        return refused;
    }

    private static bool SameToken(string imageToken, AssemblyName own) =>
        imageToken.Length == 0 || imageToken == Convert.ToHexStringLower(own.GetPublicKeyToken() ?? []);

    private static bool VersionFits(Version image, Version? own, MetadataSupplyMode mode)
    {
        own ??= new Version(0, 0, 0, 0);
        return mode == MetadataSupplyMode.Consistent ? image == own : image >= own;
    }
}
