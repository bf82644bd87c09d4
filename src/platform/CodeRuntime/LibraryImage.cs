using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Ferry.CodeRuntime;

/// <summary>What metadata supply reads from a library image: its identity and the types it offers.</summary>
internal sealed record LibraryImage(
    string Name,
    Version Version,
    string PublicKeyToken,
    IReadOnlyDictionary<string, string> Forwarders,
    IReadOnlySet<string> Types)
{
    /// <summary>
    /// Reads <paramref name="image"/>; null with <paramref name="problem"/> set when it is not an
    /// ECMA-335 image with an assembly definition. <paramref name="allTypes"/> keeps the types no
    /// other assembly could see as well, for a game's own libraries, which may open their internals
    /// to each other.
    /// </summary>
    public static LibraryImage? TryRead(byte[] image, out string problem, bool allTypes = false)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                problem = "the image has no .NET metadata";
                return null;
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                problem = "the image is a module without an assembly definition";
                return null;
            }
            problem = "";
            return Read(reader, allTypes);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            problem = $"the image is not a readable .NET assembly: {e.Message}";
            return null;
        }
    }

    private static LibraryImage Read(MetadataReader reader, bool allTypes)
    {
        var definition = reader.GetAssemblyDefinition();
        var forwarders = new Dictionary<string, string>(StringComparer.Ordinal);
        var types = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if (allTypes || IsVisible(reader, type))
                types.Add(MetadataNames.Of(reader, handle));
        }
        foreach (var handle in reader.ExportedTypes)
        {
            var exported = reader.GetExportedType(handle);
            var name = MetadataNames.Of(reader, handle);
            if (exported.IsForwarder && exported.Implementation.Kind == HandleKind.AssemblyReference)
                forwarders[name] = reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)exported.Implementation).Name);
            else if (ForwardingRoot(reader, exported) is { } target)
                forwarders[name] = target;
            else
                types.Add(name);
        }
        return new LibraryImage(
            reader.GetString(definition.Name),
            definition.Version,
            TokenOf(reader.GetBlobBytes(definition.PublicKey)),
            forwarders,
            types);
    }

    /// <summary>
    /// The last eight bytes of the key's SHA-1 hash, reversed, as ECMA-335 defines the token. Worked
    /// out here rather than by <see cref="System.Reflection.AssemblyName"/>, which throws for a key
    /// blob that is not a well-formed key; such a key simply matches no library of the shell.
    /// </summary>
    private static string TokenOf(byte[] publicKey)
    {
        if (publicKey.Length == 0)
            return "";
#pragma warning disable CA5350 // SHA-1 is what defines a public key token; nothing here relies on it for security.
        var hash = System.Security.Cryptography.SHA1.HashData(publicKey);
#pragma warning restore CA5350
        var token = hash[^8..];
        Array.Reverse(token);
        return Convert.ToHexStringLower(token);
    }

    /// <summary>A nested exported type follows its outermost type: forwarded with it, or not at all.</summary>
    private static string? ForwardingRoot(MetadataReader reader, ExportedType exported)
    {
        while (exported.Implementation.Kind == HandleKind.ExportedType)
            exported = reader.GetExportedType((ExportedTypeHandle)exported.Implementation);
        return exported.IsForwarder && exported.Implementation.Kind == HandleKind.AssemblyReference
            ? reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)exported.Implementation).Name)
            : null;
    }

    private static bool IsVisible(MetadataReader reader, TypeDefinition type)
    {
        while (true)
        {
            var visibility = type.Attributes & System.Reflection.TypeAttributes.VisibilityMask;
            switch (visibility)
            {
                case System.Reflection.TypeAttributes.Public:
                    return true;
                case System.Reflection.TypeAttributes.NestedPublic or System.Reflection.TypeAttributes.NestedFamily or System.Reflection.TypeAttributes.NestedFamORAssem:
                    type = reader.GetTypeDefinition(type.GetDeclaringType());
                    continue;
                default:
                    return false;
            }
        }
    }
}
