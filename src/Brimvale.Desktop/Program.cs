using Brimvale.Desktop;

var parsed = CommandLine.Parse(args);
if (!parsed.Ok)
{
    Console.Error.WriteLine("brimvale: " + parsed.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (parsed.Options!.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (parsed.Options.ShowVersion)
{
    Console.WriteLine(Brimvale.Engine.BuildInfo.NameAndVersion);
    return 0;
}
return DesktopHost.Run(parsed.Options);
