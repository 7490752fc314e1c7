using BenchmarkDotNet.Running;

// The tracker's corpus run measures reports in virtual time, not speed, so it runs outside BenchmarkDotNet.
if (args is ["tracker-corpus", .. var rest])
{
    AvatarStage.Benchmarks.Voice.TrackerCorpus.RunFromCommandLine(rest);
    return;
}

// Pick suites by filter, e.g. `--filter *Frame*`; with no arguments BenchmarkDotNet lists them.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
