/*
 * Checks one assembly of a module set against the shell, the supplied metadata and the set's own
 * libraries, and reports what cannot be satisfied to the shared CheckFindings. Run walks the
 * assembly, type and member tables in that order, and each lookup leans on the one before: a
 * member needs its parent type, a type needs its assembly. Results are cached by handle, and a
 * failed one is passed on silently, so a missing assembly gives one line rather than one for each
 * of its types. Members are matched by comparing signature text from SignatureNames with
 * reflection text from ReflectionNames, so both must spell a type alike.
 */
using System.Reflection;
using System.Reflection.Metadata;

namespace Ferry.CodeRuntime;

/// <summary>One pass over a module's AssemblyRef, TypeRef and MemberRef tables.</summary>
internal sealed class ReferenceChecker
{
    /// <summary>
    /// DeclaredOnly keeps each lookup to a single type because Lineage does the walk over the
    /// bases. NonPublic is needed to tell a member the shell keeps internal from one that does not
    /// exist.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly MetadataReader reader;
    private readonly MetadataRegistry registry;
    private readonly ShellLibraries shell;
    private readonly IReadOnlyDictionary<string, SetMember> members;
    private readonly CheckFindings findings;
    private readonly string module;
    private readonly string moduleAssembly;
    /// <summary>
    /// Handles mean something only within this reader, so the caches cannot be shared between
    /// checkers. Missing results are kept too, which stops a fault from being reported again for
    /// each reference that runs into it.
    /// </summary>
    private readonly Dictionary<AssemblyReferenceHandle, Target> assemblies = new();
    private readonly Dictionary<TypeReferenceHandle, Target> types = new();

    /// <param name="members">The other assemblies of the module's set, by simple name; the checked one may be among them.</param>
    public ReferenceChecker(MetadataReader reader, MetadataRegistry registry, ShellLibraries shell, IReadOnlyDictionary<string, SetMember> members, CheckFindings findings)
    {
        this.reader = reader;
        this.registry = registry;
        this.shell = shell;
        this.members = members;
        this.findings = findings;
        module = reader.GetString(reader.GetModuleDefinition().Name);
        moduleAssembly = reader.GetString(reader.GetAssemblyDefinition().Name);
    }

    /// <summary>
    /// Where a reference leads: a runtime assembly or type, a library known only from supplied
    /// metadata or one of the set's own (<paramref name="InSet"/>), or nowhere.
    /// </summary>
    private readonly record struct Target(TargetKind Kind, Assembly? Assembly = null, Type? Type = null, SuppliedLibrary? Library = null, string Owner = "", bool InSet = false);

    private enum TargetKind
    {
        /// <summary>
        /// The runtime object is at hand: ResolveAssembly sets Assembly, ResolveType sets Type.
        /// Only this kind is inspected by reflection.
        /// </summary>
        Found,
        /// <summary>
        /// The fault was reported when the target was made, so whatever depends on it adds no line
        /// of its own.
        /// </summary>
        Missing,
        /// <summary>
        /// Accepted without a report. If Library is set, top-level type names can still be checked
        /// against it, but members are not.
        /// </summary>
        Undecided,
    }

    /// <summary>
    /// Assembly faults come first, then types, then members. CheckFindings keeps only the first
    /// lines up to its limit, so a cut list still shows the broader causes.
    /// </summary>
    public void Run()
    {
        foreach (var handle in reader.AssemblyReferences)
            ResolveAssembly(handle);
        foreach (var handle in reader.TypeReferences)
            ResolveType(handle);
        foreach (var handle in reader.MemberReferences)
            CheckMember(handle);
    }

    private Target ResolveAssembly(AssemblyReferenceHandle handle)
    {
        if (assemblies.TryGetValue(handle, out var known))
            return known;
        var reference = reader.GetAssemblyReference(handle);
        var name = reader.GetString(reference.Name);
        Target target;
        if (ShellLibraries.SameName(name, moduleAssembly))
        {
            // Tested before the set's members because the checked assembly may be one of them.
            // With no Library, its types are accepted without a lookup.
            target = new Target(TargetKind.Undecided, Owner: name);
        }
        else if (members.TryGetValue(name, out var member))
        {
            if (reference.Version > member.Library.Version)
            {
                Report($"{module} needs {name} {reference.Version}, but the game carries {name} {member.Library.Version} ({member.File})");
                target = new Target(TargetKind.Missing, Owner: name);
            }
            else
            {
                // Set libraries are not loaded at this point, so the target carries their metadata
                // instead. InSet lets a missing type be blamed on the game's file rather than on
                // the shell.
                target = new Target(TargetKind.Undecided, Library: member.AsLibrary(), Owner: name, InSet: true);
            }
        }
        else if (shell.Identity(name) is var own && !GameBindings.MayBind(name, own))
        {
            // The "is var own" test matches even on null and only captures the identity. Null here
            // means the shell has no such assembly, yet the name is still refused. This branch
            // must stay ahead of shell.Resolve, or a barred assembly would count as Found.
            var whose = own is null ? "a name kept for the shell's own assemblies" : "which is the shell's own";
            findings.ShellAssemblyBound(name, $"{module} binds {name}, {whose}: {GameBindings.Offered}");
            target = new Target(TargetKind.Missing, Owner: name);
        }
        else if (shell.Resolve(name) is { } assembly)
        {
            var version = assembly.GetName().Version ?? new Version(0, 0, 0, 0);
            if (reference.Version > version)
            {
                Report($"{module} needs {name} {reference.Version}, but the shell has {name} {version}");
                target = new Target(TargetKind.Missing, Owner: name);
            }
            else
            {
                target = new Target(TargetKind.Found, assembly, Owner: name);
            }
        }
        else if (registry.TryGet(name, out var library))
        {
            // There is no runtime assembly to reflect on here, so ResolveType can test type names
            // through Library and members stay undecided.
            target = new Target(TargetKind.Undecided, Library: library, Owner: name);
        }
        else
        {
            Report($"{module} needs the assembly {name} {reference.Version}, which the shell lacks" + (findings.ForSet ? " and the game does not carry" : ""));
            target = new Target(TargetKind.Missing, Owner: name);
        }
        assemblies[handle] = target;
        return target;
    }

    private Target ResolveType(TypeReferenceHandle handle)
    {
        if (types.TryGetValue(handle, out var known))
            return known;
        var reference = reader.GetTypeReference(handle);
        var fullName = MetadataNames.Of(reader, handle);
        var scope = reference.ResolutionScope;
        Target target;
        switch (scope.Kind)
        {
            case HandleKind.AssemblyReference:
            {
                // The type is top-level in this case. Going through the cache means an assembly
                // fault is not reported a second time.
                var owner = ResolveAssembly((AssemblyReferenceHandle)scope);
                // GetType returns null for an absent type but can still throw when a dependency
                // fails to load, hence Inspect. A Missing owner, or an undecided one whose library
                // provides the name, falls to the last arm and keeps its kind without a report.
                target = owner.Kind switch
                {
                    TargetKind.Found => Inspect(() => owner.Assembly!.GetType(fullName, throwOnError: false), out var type, out var failure)
                        ? type is null
                            ? MissingType(fullName, owner.Owner)
                            : !type.IsPublic
                                ? NotOffered($"the type {fullName}", owner.Owner)
                                : new Target(TargetKind.Found, Type: type, Owner: owner.Owner)
                        : Unloadable($"the type {fullName}", owner.Owner, failure),
                    TargetKind.Undecided when owner.Library is { } library && !library.Provides(fullName) =>
                        MissingType(fullName, owner.Owner, owner.InSet ? members[owner.Owner].File : null),
                    _ => owner with { Type = null },
                };
                break;
            }
            case HandleKind.TypeReference:
            {
                // A nested type's scope is its enclosing type, so this recurses outwards until it
                // meets an assembly. For A+B+C it resolves A, then B in A, then C in B.
                var outer = ResolveType((TypeReferenceHandle)scope);
                var simpleName = reader.GetString(reference.Name);
                // An outer type that is not Found is handed on as it is, so a type nested in a
                // missing one adds no line. Protected nesting counts as offered, since a game
                // class may derive from the outer type; private, internal and private protected do
                // not.
                target = outer.Kind != TargetKind.Found
                    ? outer
                    : !Inspect(() => outer.Type!.GetNestedType(simpleName, BindingFlags.Public | BindingFlags.NonPublic), out var nested, out var failure)
                        ? Unloadable($"the type {fullName}", outer.Owner, failure)
                        : nested is null
                            ? MissingType(fullName, outer.Owner)
                            : !(nested.IsNestedPublic || nested.IsNestedFamily || nested.IsNestedFamORAssem)
                                ? NotOffered($"the type {fullName}", outer.Owner)
                                : new Target(TargetKind.Found, Type: nested, Owner: outer.Owner);
                break;
            }
            default:
                // Scoped to this module or one of its own modules: not the shell's to provide.
                target = new Target(TargetKind.Undecided, Owner: moduleAssembly);
                break;
        }
        types[handle] = target;
        return target;
    }

    private Target MissingType(string fullName, string owner, string? setFile = null)
    {
        // Reporting and returning Missing together lets callers use this as an arm of an
        // expression.
        Report($"{module} needs the type {fullName} from {owner}, which " + (setFile is null ? "the shell lacks" : $"the game's {setFile} lacks"));
        return new Target(TargetKind.Missing, Owner: owner);
    }

    /// <summary>
    /// A type or member the shell has but does not offer: internal to it. A module compiled
    /// against an earlier, wider surface would fail only when the call runs, so it is refused here.
    /// </summary>
    private Target NotOffered(string what, string owner)
    {
        Report($"{module} needs {what} from {owner}, which the shell keeps internal: a game reaches only its public surface");
        return new Target(TargetKind.Missing, Owner: owner);
    }

    private Target Unloadable(string what, string owner, Exception failure)
    {
        // The wording blames the shell and carries the loader's own message. CheckMember ignores
        // the returned target, because nothing is resolved through a member.
        Report($"{module} needs {what} from {owner}, which the shell cannot load: {failure.Message}");
        return new Target(TargetKind.Missing, Owner: owner);
    }

    /// <summary>
    /// Runs a reflection lookup in the shell. A shell library whose own dependencies fail to load
    /// throws from such lookups; that failure is the shell's, so it is caught here and reported
    /// instead of passing for a bad module image.
    /// </summary>
    private static bool Inspect<T>(Func<T> lookup, out T? result, out Exception failure)
    {
        // FileNotFoundException and FileLoadException are covered as IOException.
        // BadImageFormatException has to stop here because ModuleCompatibility.Check lets it
        // through, and it would then read as a fault of the game's image.
        try
        {
            // A null result is still a success: it means the lookup ran and found nothing, and
            // callers handle that apart from a failure. The failure value is meaningful only when
            // false is returned.
            result = lookup();
            failure = null!;
            return true;
        }
        catch (Exception e) when (e is TypeLoadException or IOException or BadImageFormatException or MissingMemberException)
        {
            result = default;
            failure = e;
            return false;
        }
    }

    private void CheckMember(MemberReferenceHandle handle)
    {
        var member = reader.GetMemberReference(handle);
        var parent = ResolveParent(member.Parent, out var parentName);
        // A missing parent has already been reported and an undecided one is accepted, so neither
        // adds a line here.
        if (parent.Kind != TargetKind.Found)
            return;
        var name = reader.GetString(member.Name);
        // Found comes out of ResolveParent only by way of ResolveType, which sets Type with it.
        var type = parent.Type!;
        switch (member.GetKind())
        {
            case MemberReferenceKind.Method:
            {
                // The signature is decoded to type names, which serve both for matching and for
                // the message.
                var signature = member.DecodeMethodSignature(SignatureNames.Instance, null);
                if (!Inspect(() => HasMethod(type, name, signature), out var found, out var failure))
                {
                    Unloadable($"{parentName}.{name}", parent.Owner, failure);
                }
                else if (found is Reach.Internal)
                {
                    NotOffered(name is ".ctor" or ".cctor" ? $"the constructor {parentName}({string.Join(", ", signature.ParameterTypes)})" : $"{parentName}.{name}({string.Join(", ", signature.ParameterTypes)})", parent.Owner);
                }
                else if (found is Reach.None)
                {
                    // With parameters A and B, a constructor of T shows as T(A, B) and a method M
                    // as T.M(A, B).
                    var shown = name is ".ctor" or ".cctor" ? $"{parentName}({string.Join(", ", signature.ParameterTypes)})" : $"{parentName}.{name}({string.Join(", ", signature.ParameterTypes)})";
                    var role = name is ".ctor" or ".cctor" ? "the constructor " : "";
                    Report($"{module} needs {role}{shown} from {parent.Owner}, which the shell lacks");
                }
                break;
            }
            case MemberReferenceKind.Field:
            {
                // The field's type is part of the match, so a field of the right name but another
                // type counts as absent.
                var fieldType = member.DecodeFieldSignature(SignatureNames.Instance, null);
                if (!Inspect(() => HasField(type, name, fieldType), out var found, out var failure))
                    Unloadable($"the field {parentName}.{name}", parent.Owner, failure);
                else if (found is Reach.Internal)
                    NotOffered($"the field {fieldType} {parentName}.{name}", parent.Owner);
                else if (found is Reach.None)
                    Report($"{module} needs the field {fieldType} {parentName}.{name} from {parent.Owner}, which the shell lacks");
                break;
            }
        }
    }

    /// <summary>
    /// The type a member reference is looked up in. A generic instantiation is looked up in its
    /// generic definition, which is what the member's signature is written against; arrays and
    /// anything else built from a signature are left undecided.
    /// </summary>
    private Target ResolveParent(EntityHandle parent, out string name)
    {
        name = "";
        switch (parent.Kind)
        {
            case HandleKind.TypeReference:
                name = MetadataNames.Of(reader, (TypeReferenceHandle)parent);
                return ResolveType((TypeReferenceHandle)parent);
            case HandleKind.TypeSpecification:
            {
                var signatureType = reader.GetTypeSpecification((TypeSpecificationHandle)parent);
                name = signatureType.DecodeSignature(SignatureNames.Instance, null);
                // The blob is read a second time because the decoded name is only text, while the
                // lookup needs the handle of the generic definition.
                var blob = reader.GetBlobReader(signatureType.Signature);
                if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
                    return new Target(TargetKind.Undecided);
                // Skips the class-or-value-type marker that stands between the generic-instance
                // code and the type handle. For a call to Add on List<int>, the handle read next
                // is that of List<T>, whose Add takes T, as the member's signature does.
                blob.ReadSignatureTypeCode();
                var generic = blob.ReadTypeHandle();
                // A generic type defined in the checked assembly itself is not the shell's to
                // provide.
                if (generic.Kind != HandleKind.TypeReference)
                    return new Target(TargetKind.Undecided);
                var definition = ResolveType((TypeReferenceHandle)generic);
                // A missing definition also becomes Undecided here. Nothing is lost, since
                // ResolveType has reported it and CheckMember stops for both kinds.
                return definition.Kind == TargetKind.Found && definition.Type!.IsGenericTypeDefinition ? definition : definition with { Kind = TargetKind.Undecided };
            }
            default:
                return new Target(TargetKind.Undecided);
        }
    }

    /// <summary>Whether a member was found, and whether a game may reach it (public or protected).</summary>
    private enum Reach
    {
        None,
        Internal,
        Offered,
    }

    /// <summary>
    /// Protected and protected internal count as offered because a game class can derive from the
    /// type. Private, internal and private protected give Internal.
    /// </summary>
    private static Reach Offered(bool isPublic, bool isFamily, bool isFamilyOrAssembly) =>
        isPublic || isFamily || isFamilyOrAssembly ? Reach.Offered : Reach.Internal;

    private static Reach HasMethod(Type type, string name, MethodSignature<string> signature)
    {
        // Holds Internal once a hidden match is seen, but the search goes on, since a base or
        // interface may offer the same signature. The first offered match ends it.
        var reach = Reach.None;
        // Constructors are not inherited, so one on a base type must not satisfy the reference.
        var isConstructor = name is ".ctor" or ".cctor";
        foreach (var candidate in Lineage(type, includeBases: !isConstructor))
        {
            // GetMethods does not return constructors, so they need a query of their own.
            IEnumerable<MethodBase> methods = isConstructor
                ? candidate.GetConstructors(Declared)
                : candidate.GetMethods(Declared).Where(m => m.Name == name);
            foreach (var method in methods)
            {
                // Variable-argument calls carry extra arguments in the call site's signature.
                if (signature.Header.CallingConvention == SignatureCallingConvention.VarArgs)
                    return Reach.Offered;
                if (Matches(method, signature))
                {
                    reach = Offered(method.IsPublic, method.IsFamily, method.IsFamilyOrAssembly);
                    if (reach is Reach.Offered)
                        return reach;
                }
            }
        }
        return reach;
    }

    private static bool Matches(MethodBase method, MethodSignature<string> signature)
    {
        // Equal values mean a mismatch: a static method gives true, and so does a signature that
        // expects an instance.
        if (method.IsStatic == signature.Header.IsInstance)
            return false;
        // The test also keeps constructors away from GetGenericArguments, which throws for them.
        var arity = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
        if (arity != signature.GenericParameterCount)
            return false;
        var parameters = method.GetParameters();
        if (parameters.Length != signature.ParameterTypes.Length)
            return false;
        // IL binds by the whole signature, return type included, so conversion operators that
        // differ only in their result stay apart. Constructors have no return type in reflection,
        // but their signatures say void.
        var returns = method is MethodInfo info ? ReflectionNames.Of(info.ReturnType) : "System.Void";
        if (returns != signature.ReturnType)
            return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (ReflectionNames.Of(parameters[i].ParameterType) != signature.ParameterTypes[i])
                return false;
        }
        return true;
    }

    private static Reach HasField(Type type, string name, string fieldType)
    {
        // Fields hidden by a derived type are gathered too. ToList runs the lazy query here once,
        // for the two tests that follow.
        var fields = Lineage(type, includeBases: true)
            .Select(t => t.GetField(name, Declared))
            .Where(f => f is not null && ReflectionNames.Of(f.FieldType) == fieldType)
            .Select(f => Offered(f!.IsPublic, f.IsFamily, f.IsFamilyOrAssembly))
            .ToList();
        // One reachable match outweighs any number of internal ones.
        return fields.Count == 0 ? Reach.None : fields.Contains(Reach.Offered) ? Reach.Offered : Reach.Internal;
    }

    /// <summary>
    /// The type and, when asked, its bases and interfaces, as the runtime searches them when it
    /// binds a member reference. A constructed generic base is searched both as it is and as its
    /// definition, since a signature may name either the actual or the formal type arguments.
    /// </summary>
    private static IEnumerable<Type> Lineage(Type type, bool includeBases)
    {
        yield return type;
        if (!includeBases)
            yield break;
        // Bases come nearest first, then interfaces. An interface has no BaseType, so members it
        // inherits are found only through GetInterfaces.
        var bases = new List<Type>();
        for (var current = type.BaseType; current is not null; current = current.BaseType)
            bases.Add(current);
        bases.AddRange(type.GetInterfaces());
        foreach (var ancestor in bases)
        {
            // For a class derived from List<int>, Add is seen taking int on the constructed base
            // and T on its definition, and either spelling may match.
            yield return ancestor;
            if (ancestor.IsConstructedGenericType)
                yield return ancestor.GetGenericTypeDefinition();
        }
    }

    private void Report(string line) => findings.Report(line);
}
