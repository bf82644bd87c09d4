using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Ferry.Engine;

namespace Ferry.CodeRuntime.Tests;

/// <summary>
/// A game of two assemblies: the library Tiny (a component Tiny.Paddle with <c>static int Width()</c>
/// returning 7) and a module whose Level1.Boot derives from Tiny.Paddle and whose
/// <c>static int Work()</c> returns Width() + 1.
/// </summary>
internal static class SetImages
{
    private static readonly ConstructorInfo ComponentConstructor =
        typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;

    /// <summary>The library, under a name of the caller's, so that tests of one process do not share it.</summary>
    public static byte[] Tiny(string name, Version? version = null, Action<MetadataBuilder>? addReferences = null)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version ?? new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        DefinePaddle(assembly.DefineDynamicModule(name + ".dll"));
        return Write(assembly, addReferences);
    }

    /// <summary>
    /// The module built against the library <paramref name="tiny"/> of version 1.0.0.0. To emit
    /// against its types, the library is defined once more as a dynamic assembly of the test, which
    /// the shell never takes for one of its own libraries. Level1.Boot also has
    /// <c>static object Reach(string)</c>, which asks for an assembly by name at run time.
    /// </summary>
    public static byte[] Module(string name, string tiny)
    {
        var emitted = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(tiny) { Version = new Version(1, 0, 0, 0) }, AssemblyBuilderAccess.Run);
        var paddle = DefinePaddle(emitted.DefineDynamicModule(tiny + ".dll"));
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(1, 0, 0, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name + ".dll");
        var boot = module.DefineType("Level1.Boot", TypeAttributes.Public | TypeAttributes.Class, paddle);
        var il = boot.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, paddle.GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Ret);
        il = boot.DefineMethod("Work", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Call, paddle.GetMethod("Width")!);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ret);
        il = boot.DefineMethod("Reach", MethodAttributes.Public | MethodAttributes.Static, typeof(object), [typeof(string)]).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(Assembly).GetMethod(nameof(Assembly.Load), [typeof(string)])!);
        il.Emit(OpCodes.Ret);
        boot.CreateType();
        return Write(assembly, null);
    }

    private static Type DefinePaddle(ModuleBuilder module)
    {
        var paddle = module.DefineType("Tiny.Paddle", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        var il = paddle.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, ComponentConstructor);
        il.Emit(OpCodes.Ret);
        il = paddle.DefineMethod("Width", MethodAttributes.Public | MethodAttributes.Static, typeof(int), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldc_I4_7);
        il.Emit(OpCodes.Ret);
        return paddle.CreateType();
    }

    private static byte[] Write(PersistedAssemblyBuilder assembly, Action<MetadataBuilder>? addReferences)
    {
        var metadata = assembly.GenerateMetadata(out var ilStream, out var fieldData);
        addReferences?.Invoke(metadata);
        var pe = new System.Reflection.PortableExecutable.ManagedPEBuilder(
            System.Reflection.PortableExecutable.PEHeaderBuilder.CreateLibraryHeader(), new System.Reflection.Metadata.Ecma335.MetadataRootBuilder(metadata), ilStream, fieldData);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
