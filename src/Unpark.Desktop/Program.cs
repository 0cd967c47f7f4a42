using Unpark.Desktop;
using Unpark.Engine;

// The render check runs the real window and reads its pixels back (used by .ci/run).
if (args.Length > 0 && args[0] == "--image-check") return Unpark.Desktop.Rendering.ImageCheck.Run(args[1..]);
if (args.Length > 0 && args[0] == "--render-check") return Unpark.Desktop.Rendering.RenderCheckRun.Run(args[1..]);

var options = CommandLine.Parse(args);
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Error is not null)
{
    Console.Error.WriteLine("Unpark: " + options.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
return options.Headless ? HeadlessRun.Run(options) : DesktopHost.Run(options);
