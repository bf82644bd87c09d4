namespace Ferry.Main;

/// <summary>Where the bootstrap controllers fetch their packaged base libraries from.</summary>
public static class PackagedLibraries
{
    /// <summary>
    /// The fetch address of each of <paramref name="names"/> in <paramref name="packagedFolder"/>,
    /// built exactly as the controllers build the addresses they fetch, so that a shell can fetch
    /// the same addresses ahead.
    /// </summary>
    public static IReadOnlyList<string> Addresses(string packagedFolder, IReadOnlyList<string> names) =>
        names.Select(name => BootstrapText.FetchAddress(BootstrapText.PackagedPath(packagedFolder, name))).ToArray();
}
