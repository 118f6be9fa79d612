/*
 * Answers bad arguments, help, version and an unusable data folder with an early exit code, and
 * otherwise runs the host and returns its code.
 */
using Brimvale.Desktop;

// Before the GL driver starts its threads.
NativeHeap.ShareHeaps();
WindowsConsole.AttachToParent();
var parsed = CommandLine.Parse(args);
if (!parsed.Ok)
{
    foreach (var line in parsed.Error!.Split(Environment.NewLine)) Console.Error.WriteLine("brimvale: " + line);
    Console.Error.WriteLine(CommandLine.HelpHint);
    return CommandLine.UsageExitCode;
}
if (parsed.Options!.ShowHelp)
{
    Console.WriteLine(CommandLine.HelpText());
    return 0;
}
if (parsed.Options.ShowVersion)
{
    Console.WriteLine(Brimvale.Engine.BuildInfo.NameAndVersion);
    return 0;
}
// Comes after help and version, so both still answer when the folder is unusable.
if (CommandLine.CheckDataDir(parsed.Options) is string unusable)
{
    Console.Error.WriteLine("brimvale: " + unusable);
    return CommandLine.UsageExitCode;
}
int code = DesktopHost.Run(parsed.Options);
// Held until Run returns, so its last messages are flushed too.
Brimvale.Engine.Log.Flush();
return code;
