using Posebox.Cli;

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

return AppRunner.Run(options);
