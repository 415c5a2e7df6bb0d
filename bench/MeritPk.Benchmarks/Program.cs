using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/MeritPk.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
