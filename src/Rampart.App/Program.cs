/*
 * Hands the arguments and console streams to AppHost.Run and returns its result as the exit code.
 */
using Rampart.App;

return AppHost.Run(args, Console.Out, Console.Error);
