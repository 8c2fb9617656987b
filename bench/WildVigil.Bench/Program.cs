using BenchmarkDotNet.Running;

// Runs every benchmark class in this assembly, or those chosen with --filter.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
