using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("AvatarStage.Desktop.Tests")]
[assembly: InternalsVisibleTo("AvatarStage.Benchmarks")]
