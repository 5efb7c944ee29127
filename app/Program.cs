using Posebox.Cli;

Platform.Desktop.ParentConsole.Attach();

if (OwnSongCommand.IsCommand(args))
{
    return OwnSongCommand.Run(args);
}

Options options;
try
{
    options = Options.Parse(args);
}
catch (OptionsException e)
{
    Console.Error.WriteLine("posebox: " + e.Message + " (see --help)");
    return AppRunner.ExitUsage;
}

if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return AppRunner.ExitOk;
}

if (options.InstallDesktopEntry)
{
    if (!OperatingSystem.IsLinux())
    {
        Console.Error.WriteLine("posebox: --install-desktop-entry adds Posebox to a Linux desktop's launcher; on this system there is nothing to install");
        return AppRunner.ExitUsage;
    }

    try
    {
        var (entry, icon, launcher) = DesktopEntry.Install(DesktopEntry.DataHome(), DesktopEntry.CurrentLauncher());
        Console.WriteLine("posebox: installed " + entry + ", its icon " + icon + " and the launcher it runs, " + launcher);
        return AppRunner.ExitOk;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine("posebox: the desktop entry could not be installed: " + e.Message);
        return AppRunner.ExitFailed;
    }
}

return AppRunner.Run(options);
