namespace Ferry.CodeRuntime;

/// <summary>One library whose metadata was supplied and accepted.</summary>
public sealed class SuppliedLibrary
{
    internal SuppliedLibrary(
        string name,
        Version version,
        string publicKeyToken,
        MetadataSupplyMode mode,
        IReadOnlyDictionary<string, string> forwarders,
        IReadOnlySet<string> types,
        byte[] image)
    {
        Name = name;
        Version = version;
        PublicKeyToken = publicKeyToken;
        Mode = mode;
        Forwarders = forwarders;
        Types = types;
        Image = image;
    }

    public string Name { get; }

    public Version Version { get; }

    /// <summary>Lower-case hex, empty when the image carries no public key.</summary>
    public string PublicKeyToken { get; }

    public MetadataSupplyMode Mode { get; }

    /// <summary>Full type name (nested types joined with '+') to the name of the assembly the image forwards it to.</summary>
    public IReadOnlyDictionary<string, string> Forwarders { get; }

    /// <summary>Full names of the public types the image defines or exports from its other modules.</summary>
    public IReadOnlySet<string> Types { get; }

    internal byte[] Image { get; }

    /// <summary>Whether the image defines, exports or forwards <paramref name="fullName"/>.</summary>
    public bool Provides(string fullName) => Types.Contains(fullName) || Forwarders.ContainsKey(fullName);
}

/// <summary>
/// The libraries supplied through <see cref="ICodeRuntime.SupplyMetadata"/>, at most one per
/// simple name. Thread-safe.
/// </summary>
public sealed class MetadataRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<string, SuppliedLibrary> libraries = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<SuppliedLibrary> Libraries
    {
        get
        {
            lock (gate)
                return libraries.Values.ToArray();
        }
    }

    public bool Contains(string simpleName)
    {
        lock (gate)
            return libraries.ContainsKey(simpleName);
    }

    public bool TryGet(string simpleName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SuppliedLibrary? library)
    {
        lock (gate)
            return libraries.TryGetValue(simpleName, out library);
    }

    /// <summary>Records <paramref name="library"/>; false when one of that name is recorded already.</summary>
    internal bool TryAdd(SuppliedLibrary library)
    {
        lock (gate)
            return libraries.TryAdd(library.Name, library);
    }
}
