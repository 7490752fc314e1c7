/*
 * Passes the arguments to Cli.Run and exits with its result.
 */
using AvatarStage.Flac;
using AvatarStage.Flac.Cli;

return Cli.Run(args, Console.Out, Console.Error);
