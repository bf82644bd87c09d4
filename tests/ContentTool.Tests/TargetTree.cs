namespace Ferry.ContentTool.Tests;

/// <summary>A folder target's whole tree, each file with its SHA-256, to show a command left it byte for byte as it was.</summary>
internal static class TargetTree
{
    public static string[] Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
                .Select(f => File.Exists(f) ? $"{f} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}" : f + "/")
                .ToArray()
            : [];
}
