using BenchmarkDotNet.Running;

// The tracker's corpus run measures reports in virtual time, not speed, so it runs outside BenchmarkDotNet.
if (args is ["tracker-corpus", .. var rest])
{
    AvatarStage.Benchmarks.Voice.TrackerCorpus.RunFromCommandLine(rest);
    return;
}

// The voice player's figures are frames and heard samples in virtual time, so they too run outside BenchmarkDotNet.
if (args is ["voice-player", .. var playerArgs])
{
    AvatarStage.Benchmarks.Voice.PlayerBenchmarks.RunFromCommandLine(playerArgs);
    return;
}

// The word aligner's corpus run measures accuracy against known word starts, so it too runs outside BenchmarkDotNet.
if (args is ["align-corpus", .. var alignArgs])
{
    AvatarStage.Benchmarks.Align.AlignCorpus.RunFromCommandLine(alignArgs);
    return;
}

// The first request of a fresh process is one figure per process, so it runs outside BenchmarkDotNet too.
if (args is ["first-request", .. var firstArgs])
{
    AvatarStage.Benchmarks.Desktop.FirstRequestBenchmark.RunFromCommandLine(firstArgs);
    return;
}

// A fresh bridge process's first request, at the moment its bridge line appears.
if (args is ["bridge-first-request", .. var bridgeFirstArgs])
{
    AvatarStage.Benchmarks.Desktop.BridgeFirstRequestBenchmark.RunFromCommandLine(bridgeFirstArgs);
    return;
}

// CPU time a window frame costs the whole process, driver threads included: one figure per process.
if (args is ["window-cpu", .. var cpuArgs])
{
    AvatarStage.Benchmarks.Desktop.MainSceneFrameBenchmarks.CpuFromCommandLine(cpuArgs);
    return;
}

// The lip sync's corpus figures are frames of virtual time as well.
if (args is ["lipsync-corpus", .. var lipSyncArgs])
{
    AvatarStage.Benchmarks.Desktop.LipSyncCorpusRun.RunFromCommandLine(lipSyncArgs);
    return;
}

// The mouth on festival's voices: frames of virtual time too.
if (args is ["mouth-corpus", .. var mouthArgs])
{
    AvatarStage.Benchmarks.Mouth.MouthCorpus.RunFromCommandLine(mouthArgs);
    return;
}

// Pick suites by filter, e.g. `--filter *Frame*`; with no arguments BenchmarkDotNet lists them.
BenchmarkSwitcher.FromAssembly(typeof(AvatarStage.Benchmarks.Desktop.LipSyncCorpusRun).Assembly).Run(args);
