using Posebox.Cli;

if (OwnSongCommand.IsCommand(args))
{
    Platform.Desktop.DesktopAudioDecoders.Register();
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
    try
    {
        var (entry, icon) = DesktopEntry.Install(DesktopEntry.DataHome(), DesktopEntry.CurrentCommand());
        Console.WriteLine("posebox: installed " + entry + " and " + icon);
        return AppRunner.ExitOk;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine("posebox: the desktop entry could not be installed: " + e.Message);
        return AppRunner.ExitFailed;
    }
}

return AppRunner.Run(options);
