using Unpark.Desktop;
using Unpark.Engine;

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
