/*
 * Runs the game through the command line and returns its exit code.
 */
using DeadAxle.Desktop.Cli;

return CommandLine.Run(args, new DeadAxleGame(), Console.Out, Console.Error, handleSignals: true);
