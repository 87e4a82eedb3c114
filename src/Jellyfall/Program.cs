/*
 * Passes the arguments and console streams to CommandLine.Run, whose result becomes the process
 * exit code.
 */
using Jellyfall;

return CommandLine.Run(args, Console.Out, Console.Error);
