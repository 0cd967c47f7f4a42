/*
 * Hands the arguments and both console writers to Cli.Run, whose result becomes the exit code.
 */
using Unpark.Tools;

return Cli.Run(args, Console.Out, Console.Error);
