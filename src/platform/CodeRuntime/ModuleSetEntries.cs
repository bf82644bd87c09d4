namespace Ferry.CodeRuntime;

/// <summary>
/// How a module's own libraries lie in content beside it. The module keeps its key and its entry
/// holds its image alone, so content of one assembly reads as before; each library is a text
/// entry of its own in the module's bundle, under <see cref="LibraryKey"/>, and carries the label
/// <see cref="LibraryLabel"/>, by which the shell finds them all with one lookup.
/// </summary>
public static class ModuleSetEntries
{
    /// <summary>The label every library of the module under <paramref name="moduleKey"/> carries, e.g. Assembly-CSharp.libraries.</summary>
    public static string LibraryLabel(string moduleKey) => moduleKey + ".libraries";

    /// <summary>The key of the library file <paramref name="fileName"/> of the module under <paramref name="moduleKey"/>, e.g. Assembly-CSharp/TinyLib.dll.</summary>
    public static string LibraryKey(string moduleKey, string fileName) => moduleKey + "/" + fileName;
}
