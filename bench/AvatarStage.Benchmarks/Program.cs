using BenchmarkDotNet.Running;

// Pick suites by filter, e.g. `--filter *Frame*`; with no arguments BenchmarkDotNet lists them.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
