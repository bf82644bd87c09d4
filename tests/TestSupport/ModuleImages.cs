/*
 * Builds .NET assembly images as byte arrays, without a compiler or a file on disk. Game and
 * Library emit types through a PersistedAssemblyBuilder, turn them into a MetadataBuilder and pass
 * that to Write; ModuleWithoutAssembly fills a MetadataBuilder by hand. Game shows its builder to
 * the caller's callback just before Write, and the extension methods add rows at that point. They
 * chain through handles: an AssemblyRef is the scope of a TypeRef, and a TypeRef or
 * TypeFromSignature is the parent of a MethodRef, GenericMethodRef or FieldRef. Rows have to be
 * added before Write, which serializes the tables.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Ferry.Engine;
using Newtonsoft.Json;

namespace Ferry.TestSupport;

/// <summary>
/// Builds real assembly images in memory. A game module is emitted with reflection; a test can add
/// hand-written reference rows to its metadata before it is written out, to name things the shell
/// lacks, which reflection cannot emit.
/// </summary>
public static class ModuleImages
{
    public const string GameName = "Level1Game";

    /// <summary>
    /// A module with the component type Level1.Boot : Ferry.Engine.Component and a static
    /// <c>int Work(int[,] grid)</c> that reaches the shell through a generic instantiation, an
    /// array method, a field, a nested type, a nested generic type, a generic method and a
    /// library from a package. It returns max(list count 1, grid[0,0]) + length of string.Empty.
    /// </summary>
    public static byte[] Game(Action<MetadataBuilder>? addReferences = null, string name = GameName)
    {
        // The name sets only the assembly and module identity; the type is Level1.Boot whatever
        // name is passed. The running runtime's own core library serves as the core assembly.
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name + ".dll");
        var boot = module.DefineType("Level1.Boot", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));

        // NonPublic lets the lookup find a protected constructor as well, which the derived
        // constructor below may call.
        var baseConstructor = typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        var il = boot.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseConstructor);
        il.Emit(OpCodes.Ret);

        // The running sum stays at the bottom of the evaluation stack. Calls made just for the
        // reference they create have their results popped, so one int is left for Ret. With
        // grid[0,0] = 5 the Max step leaves 5, because the list count is 1. A grid without an
        // element at 0,0 makes the array's Get throw.
        il = boot.DefineMethod("Work", MethodAttributes.Public | MethodAttributes.Static, typeof(int), [typeof(int[,])]).GetILGenerator();
        var enumerator = il.DeclareLocal(typeof(Dictionary<string, int>.Enumerator));
        il.Emit(OpCodes.Newobj, typeof(List<int>).GetConstructor(Type.EmptyTypes)!);
        // Add consumes one list reference and returns nothing, so a second copy has to remain for
        // Count.
        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Callvirt, typeof(List<int>).GetMethod(nameof(List<int>.Add))!);
        il.Emit(OpCodes.Callvirt, typeof(List<int>).GetProperty(nameof(List<int>.Count))!.GetMethod!);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Ldc_I4_0);
        // The runtime supplies Get for multi-dimensional arrays and no type defines it, so
        // reflection cannot look it up as a normal method; GetArrayMethod describes it by its
        // signature.
        il.Emit(OpCodes.Call, module.GetArrayMethod(typeof(int[,]), "Get", CallingConventions.HasThis, typeof(int), [typeof(int), typeof(int)]));
        il.Emit(OpCodes.Call, typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)])!);
        il.Emit(OpCodes.Ldsfld, typeof(string).GetField(nameof(string.Empty))!);
        il.Emit(OpCodes.Callvirt, typeof(string).GetProperty(nameof(string.Length))!.GetMethod!);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ldc_I4, (int)Environment.SpecialFolder.UserProfile);
        il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.GetFolderPath), [typeof(Environment.SpecialFolder)])!);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Newobj, typeof(Dictionary<string, int>).GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Call, typeof(Dictionary<string, int>).GetMethod(nameof(Dictionary<string, int>.GetEnumerator))!);
        // The enumerator is a struct, and MoveNext needs its address, so it goes through a local
        // instead of staying on the stack.
        il.Emit(OpCodes.Stloc, enumerator);
        il.Emit(OpCodes.Ldloca, enumerator);
        il.Emit(OpCodes.Call, typeof(Dictionary<string, int>.Enumerator).GetMethod(nameof(Dictionary<string, int>.Enumerator.MoveNext))!);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Call, typeof(Array).GetMethod(nameof(Array.Empty))!.MakeGenericMethod(typeof(int)));
        il.Emit(OpCodes.Ldlen);
        // Ldlen pushes a native-sized unsigned integer; it is converted to int to match the sum it
        // is added to.
        il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Call, typeof(JsonConvert).GetMethod(nameof(JsonConvert.SerializeObject), [typeof(object)])!);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        boot.CreateType();

        var metadata = assembly.GenerateMetadata(out var ilStream, out var fieldData);
        // The emitted rows already exist here, so added rows follow them and leave the tokens used
        // in the IL unchanged.
        addReferences?.Invoke(metadata);
        return Write(metadata, ilStream, fieldData);
    }

    /// <summary>A library with one public type and the given identity.</summary>
    public static byte[] Library(string name, Version version, byte[]? publicKey = null)
    {
        var identity = new AssemblyName(name) { Version = version };
        // Expects the full public key, not its token. With null the identity has no key.
        if (publicKey is not null)
            identity.SetPublicKey(publicKey);
        var assembly = new PersistedAssemblyBuilder(identity, typeof(object).Assembly);
        assembly.DefineDynamicModule(name + ".dll").DefineType(name + ".Marker", TypeAttributes.Public).CreateType();
        var metadata = assembly.GenerateMetadata(out var ilStream, out var fieldData);
        return Write(metadata, ilStream, fieldData);
    }

    /// <summary>Valid metadata of a module that belongs to no assembly: no assembly definition row.</summary>
    public static byte[] ModuleWithoutAssembly()
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString("Loose.netmodule"), metadata.GetOrAddGuid(Guid.NewGuid()), default, default);
        // The first type row of a module has to be the <Module> pseudo type. Its field and method
        // lists start at row 1, one past the end of the empty tables, which means that it owns no
        // members.
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        return Write(metadata, new BlobBuilder(), new BlobBuilder());
    }

    /// <summary>
    /// The reference carries no culture, key token, flags or hash, just the name and version.
    /// </summary>
    public static AssemblyReferenceHandle AssemblyRef(this MetadataBuilder metadata, string name, Version version) =>
        metadata.AddAssemblyReference(metadata.GetOrAddString(name), version, default, default, default, default);

    public static AssemblyReferenceHandle AssemblyRef(this MetadataBuilder metadata, Assembly shellAssembly)
    {
        var identity = shellAssembly.GetName();
        var token = identity.GetPublicKeyToken();
        // Copies name, version and key token from the loaded assembly. The flags stay zero, which
        // marks the blob as a token and not a full key; an assembly without a token gets a nil
        // blob.
        return metadata.AddAssemblyReference(
            metadata.GetOrAddString(identity.Name!),
            identity.Version!,
            default,
            token is { Length: > 0 } ? metadata.GetOrAddBlob(token) : default,
            default,
            default);
    }

    /// <summary>
    /// For a nested type, pass the enclosing type's reference as scope and an empty namespace,
    /// which is stored as a nil handle.
    /// </summary>
    public static TypeReferenceHandle TypeRef(this MetadataBuilder metadata, EntityHandle scope, string ns, string name) =>
        metadata.AddTypeReference(scope, ns.Length == 0 ? default : metadata.GetOrAddString(ns), metadata.GetOrAddString(name));

    public static void MethodRef(this MetadataBuilder metadata, EntityHandle parent, string name, bool instance, Action<ReturnTypeEncoder> returns, params Action<SignatureTypeEncoder>[] parameters) =>
        GenericMethodRef(metadata, parent, name, 0, instance, returns, parameters);

    /// <summary>
    /// Encodes the signature blob in its fixed order: header, generic arity if any, parameter
    /// count, return type, parameters. An instance method taking a string and returning int becomes
    /// 20 01 08 0E in hex. The row is added without checking that such a method exists, so a test
    /// can name a missing one.
    /// </summary>
    public static void GenericMethodRef(this MetadataBuilder metadata, EntityHandle parent, string name, int arity, bool instance, Action<ReturnTypeEncoder> returns, params Action<SignatureTypeEncoder>[] parameters)
    {
        var signature = new BlobBuilder();
        new BlobEncoder(signature).MethodSignature(genericParameterCount: arity, isInstanceMethod: instance).Parameters(
            parameters.Length,
            returns,
            list =>
            {
                foreach (var parameter in parameters)
                    parameter(list.AddParameter().Type());
            });
        metadata.AddMemberReference(parent, metadata.GetOrAddString(name), metadata.GetOrAddBlob(signature));
    }

    /// <summary>
    /// A field signature is a field marker followed by the type, so an int field becomes 06 08 in
    /// hex.
    /// </summary>
    public static void FieldRef(this MetadataBuilder metadata, EntityHandle parent, string name, Action<SignatureTypeEncoder> type)
    {
        var signature = new BlobBuilder();
        type(new BlobEncoder(signature).Field().Type());
        metadata.AddMemberReference(parent, metadata.GetOrAddString(name), metadata.GetOrAddBlob(signature));
    }

    /// <summary>
    /// For types that a plain reference cannot name, such as arrays and generic instantiations. The
    /// blob is the bare type without a header, and the returned handle can be a member's parent.
    /// </summary>
    public static TypeSpecificationHandle TypeFromSignature(this MetadataBuilder metadata, Action<SignatureTypeEncoder> type)
    {
        var signature = new BlobBuilder();
        type(new SignatureTypeEncoder(signature));
        return metadata.AddTypeSpecification(metadata.GetOrAddBlob(signature));
    }

    /// <summary>
    /// Lays out a library image with no entry point; the IL and field data have to come from the
    /// same build as the metadata, whose rows hold offsets into them.
    /// </summary>
    internal static byte[] Write(MetadataBuilder metadata, BlobBuilder ilStream, BlobBuilder fieldData)
    {
        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), ilStream, fieldData);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
