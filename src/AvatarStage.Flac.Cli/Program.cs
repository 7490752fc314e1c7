using AvatarStage.Flac.Cli;

// Straight onto the descriptors: the console's first write starts a terminal and signal thread, which cost a
// one-clip check 0.1 ms of its 1.5.
return OperatingSystem.IsLinux()
    ? Cli.Run(args, new DescriptorWriter(1), new DescriptorWriter(2))
    : Cli.Run(args, Console.Out, Console.Error);
