using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("AvatarStage.Flac.Tests")]
[assembly: InternalsVisibleTo("AvatarStage.Benchmarks")]
[assembly: InternalsVisibleTo("AvatarStage.Flac.Cli")]
