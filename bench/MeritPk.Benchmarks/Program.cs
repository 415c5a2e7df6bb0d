using System.Reflection;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/MeritPk.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
