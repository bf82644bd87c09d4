using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Ferry.CodeRuntime;

/// <summary>
/// What game code may bind outside its own assemblies: the game API, the .NET libraries and the
/// libraries the shell carries for games. Everything else of the shell (its start-up code, the
/// player, web fetch, the code runtime, the desktop engine and the libraries they use) is refused
/// by the compatibility check before a module loads, and a module's load context does not resolve
/// it either. This is binding hygiene, not a sandbox: loaded code can still reach any loaded
/// assembly through reflection.
/// </summary>
public static class GameBindings
{
    /// <summary>
    /// The prefix of the shell's own assembly names. An assembly of this prefix that is not part of
    /// the game API is refused even where the process does not carry it, as in the content tool.
    /// </summary>
    public const string ShellPrefix = "Ferry.";

    /// <summary>The assemblies of the game API, which a game compiles against and the shell shares with it.</summary>
    public static IReadOnlyList<string> GameApi { get; } = ["Ferry.Engine", "Ferry.Content", "Ferry.Content.Formats"];

    /// <summary>Libraries besides the framework that the shell carries for game code; the bootstrap supplies their metadata.</summary>
    public static IReadOnlyList<string> SharedLibraries { get; } = ["Newtonsoft.Json"];

    /// <summary>
    /// The public key tokens that the .NET libraries of the shared framework are signed with. A
    /// library of the shell signed with one of them is one of the framework's, whether the shell
    /// runs on an installed runtime or carries the runtime itself.
    /// </summary>
    public static IReadOnlyList<string> FrameworkKeyTokens { get; } =
        ["b03f5f7f11d50a3a", "cc7b13ffcd2ddd51", "b77a5c561934e089", "7cec85d7bea7798e", "31bf3856ad364e35", "adb9793829ddae60"];

    /// <summary>What a refusal says a game may bind.</summary>
    public static string Offered => $"a game binds only the game API ({string.Join(", ", GameApi)}), the .NET libraries, {string.Join(", ", SharedLibraries)} and its own assemblies";

    /// <summary>
    /// The shell assembly that lets an assembly named <paramref name="simpleName"/> see its
    /// internals (the shell's own tools and tests), or null. The shell's assemblies are not
    /// strong-named, so the runtime grants that access by name alone: a game assembly of such a
    /// name would be handed the runtime's internals, and is refused.
    /// </summary>
    public static string? GrantsInternalsTo(string simpleName)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            var name = assembly.GetName().Name;
            if (assembly.IsDynamic || name is null || !name.StartsWith(ShellPrefix, StringComparison.OrdinalIgnoreCase))
                continue;
            foreach (var friend in assembly.GetCustomAttributes<InternalsVisibleToAttribute>())
            {
                var friendName = friend.AssemblyName.Split(',')[0].Trim();
                if (ShellLibraries.SameName(friendName, simpleName))
                    return name;
            }
        }
        return null;
    }

    public static bool IsGameApi(string simpleName) => GameApi.Any(n => ShellLibraries.SameName(n, simpleName));

    /// <summary>
    /// Whether game code may bind <paramref name="simpleName"/>, given the identity the shell has
    /// for it (null when the shell carries no library of that name). A name the shell lacks and
    /// that is not one of the shell's own is not refused here: the check reports it as missing.
    /// </summary>
    public static bool MayBind(string simpleName, AssemblyName? shellIdentity)
    {
        if (IsGameApi(simpleName) || SharedLibraries.Any(n => ShellLibraries.SameName(n, simpleName)))
            return true;
        if (simpleName.StartsWith(ShellPrefix, StringComparison.OrdinalIgnoreCase))
            return false;
        if (shellIdentity is null)
            return true;
        var token = Convert.ToHexStringLower(shellIdentity.GetPublicKeyToken() ?? []);
        return FrameworkKeyTokens.Contains(token, StringComparer.Ordinal);
    }
}
