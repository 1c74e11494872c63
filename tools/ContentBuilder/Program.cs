/*
 * Passes the process's arguments and console streams to Cli.Run and returns its result as the exit
 * code.
 */
using Vorn.ContentBuilder;

return Cli.Run(args, Console.Out, Console.Error);
