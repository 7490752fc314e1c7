using AvatarStage.Flac.Cli;

// Straight onto the descriptors: the console's first write starts a terminal and signal thread, which costs a
// one-clip check about a tenth of its time.
return OperatingSystem.IsLinux()
    ? Cli.Run(args, new DescriptorWriter(1), new DescriptorWriter(2))
    : Cli.Run(args, Console.Out, Console.Error);
