using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/MeritPk.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
