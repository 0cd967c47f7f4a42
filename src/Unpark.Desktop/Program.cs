using Unpark.Desktop;
using Unpark.Engine;

// Names the data folder and the log file.
DataFolder.AppName = "Unpark";

// The render check runs the real window and reads its pixels back (used by .ci/run).
if (args.Length > 0 && args[0] == "--image-check") return Unpark.Desktop.Rendering.ImageCheck.Run(args[1..]);
if (args.Length > 0 && args[0] == "--render-check") return Unpark.Desktop.Rendering.RenderCheckRun.Run(args[1..]);

var options = CommandLine.Parse(args);
options.CheckFiles();
if (options.Help || options.Error is not null) Unpark.Game.GameSetup.Register(); // the help lists the scenes
if (options.Help)
{
    Console.WriteLine(CommandLine.HelpText());
    return 0;
}
if (options.Error is not null)
{
    Console.Error.WriteLine("Unpark: " + options.Error);
    Console.Error.WriteLine(CommandLine.HelpText());
    return CommandLine.BadOptionsExit;
}
if (options.Headless) return HeadlessRun.Run(options);
if (DisplayCheck.Problem() is { } problem)
{
    Console.Error.WriteLine("Unpark: " + problem);
    return CommandLine.NoDisplayExit;
}
return DesktopHost.Run(options);
