using Ferry.Player;

// The shell's settings do not depend on the command line: they are read on the thread pool while it is parsed.
var settingsRead = ShellLauncher.ReadSettingsAhead();
var parsed = PlayerOptions.Parse(args);
if (parsed.Error is { } usage)
{
    Console.Error.WriteLine("ferry: " + usage);
    return 2;
}
if (parsed.Options!.Help)
{
    PlayerOptions.WriteHelp(Console.Out);
    return 0;
}
if (parsed.Options.PrintVersion)
{
    Console.Out.WriteLine(PlayerOptions.ShellVersion);
    return 0;
}
if (parsed.Options.Verify)
    return CacheVerifyCommand.Run(parsed.Options);
return ShellLauncher.Run(parsed.Options, settingsRead);
