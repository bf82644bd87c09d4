/*
 * Builds full type names from the three metadata tables that describe types: definitions,
 * references and exported types. Each overload calls itself until it reaches the outermost type,
 * then appends the nested names, so names from different tables can be compared as plain strings.
 */
using System.Reflection.Metadata;

namespace Ferry.CodeRuntime;

/// <summary>Full type names read from metadata, in the form reflection prints them: Namespace.Outer+Inner.</summary>
internal static class MetadataNames
{
    public static string Of(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var declaring = type.GetDeclaringType();
        // The namespace is taken from the outermost type alone: for Inner nested in N.Outer, the
        // recursion returns N.Outer and this call appends +Inner.
        return declaring.IsNil
            ? Join(reader.GetString(type.Namespace), reader.GetString(type.Name))
            : Of(reader, declaring) + "+" + reader.GetString(type.Name);
    }

    public static string Of(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        return type.ResolutionScope.Kind == HandleKind.TypeReference
            ? Of(reader, (TypeReferenceHandle)type.ResolutionScope) + "+" + reader.GetString(type.Name)
            : Join(reader.GetString(type.Namespace), reader.GetString(type.Name));
    }

    public static string Of(MetadataReader reader, ExportedTypeHandle handle)
    {
        var type = reader.GetExportedType(handle);
        return type.Implementation.Kind == HandleKind.ExportedType
            ? Of(reader, (ExportedTypeHandle)type.Implementation) + "+" + reader.GetString(type.Name)
            : Join(reader.GetString(type.Namespace), reader.GetString(type.Name));
    }

    /// <summary>
    /// A type in the global namespace has an empty one, and must not get a leading dot.
    /// </summary>
    private static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}
