/*
 * Runs the command line and returns its result as exit code.
 */
using Lockhouse.Desktop;

return CommandLine.Run(args, Console.Out, Console.Error);
