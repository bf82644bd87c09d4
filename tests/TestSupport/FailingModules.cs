using System.Reflection;
using System.Reflection.Emit;
using Ferry.Engine;

namespace Ferry.TestSupport;

/// <summary>Game modules that load, but whose component fails once the engine runs it.</summary>
public static class FailingModules
{
    /// <summary>The component type of <see cref="ThrowsOnFirstFrame"/>.</summary>
    public const string ComponentType = "Broken.Boot";

    /// <summary>The message its component throws.</summary>
    public const string Message = "the broken game gives up on its first frame";

    /// <summary>
    /// A module with the component type Broken.Boot : Ferry.Engine.Component whose first-frame hook
    /// throws an <see cref="InvalidOperationException"/> with <see cref="Message"/>.
    /// </summary>
    public static byte[] ThrowsOnFirstFrame(string name = "BrokenGame")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(2, 0, 0, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name + ".dll");
        var boot = module.DefineType(ComponentType, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Component));

        var baseConstructor = typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        var il = boot.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseConstructor);
        il.Emit(OpCodes.Ret);

        il = boot.DefineMethod("OnFirstFrame", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldstr, Message);
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        boot.CreateType();

        var metadata = assembly.GenerateMetadata(out var ilStream, out var fieldData);
        return ModuleImages.Write(metadata, ilStream, fieldData);
    }

    /// <summary>
    /// A module with a harmless component type Broken.Boot and a static method that names
    /// <paramref name="outsider"/>, a type of a library that the content tool has and the shell lacks:
    /// the tool's checks pass, and the shell's code runtime refuses the module for the missing reference.
    /// </summary>
    public static byte[] ReferencesOutsideTheShell(Type outsider, string name = "BrokenGame")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(2, 0, 0, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name + ".dll");
        var boot = module.DefineType(ComponentType, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Component));

        var baseConstructor = typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        var il = boot.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseConstructor);
        il.Emit(OpCodes.Ret);

        il = boot.DefineMethod("Outsider", MethodAttributes.Public | MethodAttributes.Static, typeof(RuntimeTypeHandle), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldtoken, outsider);
        il.Emit(OpCodes.Ret);
        boot.CreateType();

        var metadata = assembly.GenerateMetadata(out var ilStream, out var fieldData);
        return ModuleImages.Write(metadata, ilStream, fieldData);
    }

    /// <summary>
    /// A module with the component type Broken.Boot whose constructor throws when the process was
    /// started with <paramref name="argument"/> (the Player's "--headless"), so that a scene naming it
    /// passes the content tool's checks, which construct components in the tool's own process, and
    /// fails to bind in the shell.
    /// </summary>
    public static byte[] ThrowsWhenBoundIn(string argument, string name = "BrokenGame")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = new Version(2, 0, 0, 0) }, typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name + ".dll");
        var boot = module.DefineType(ComponentType, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Component));

        var baseConstructor = typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        var il = boot.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        var done = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, baseConstructor);
        il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.GetCommandLineArgs))!);
        il.Emit(OpCodes.Ldstr, argument);
        il.Emit(OpCodes.Call, typeof(Array).GetMethod(nameof(Array.IndexOf), [typeof(Array), typeof(object)])!);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Blt, done);
        il.Emit(OpCodes.Ldstr, Message);
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        il.MarkLabel(done);
        il.Emit(OpCodes.Ret);
        boot.CreateType();

        var metadata = assembly.GenerateMetadata(out var ilStream, out var fieldData);
        return ModuleImages.Write(metadata, ilStream, fieldData);
    }
}
