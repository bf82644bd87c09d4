// The entry point of a game's shell built on the Ferry.Shell package: it runs the shell the
// package carries, with the command line as it came. Set FerryShellProgram to false in the
// project to give the project an entry point of its own.
internal static class FerryShellProgram
{
    private static int Main(string[] args)
    {
        var shell = System.Reflection.Assembly.Load(new System.Reflection.AssemblyName("Ferry.Player"));
        var entry = shell.EntryPoint ?? throw new System.InvalidOperationException("Ferry.Player has no entry point.");
        var arguments = entry.GetParameters().Length == 0 ? null : new object[] { args };
        return entry.Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, arguments, null) is int code ? code : 0;
    }
}
