using System.Reflection;
using BenchmarkDotNet.Running;
using MeritPk.Benchmarks.Desktop;

// dotnet run -c Release --project bench/MeritPk.Benchmarks -- --filter '*'
// dotnet run -c Release --project bench/MeritPk.Benchmarks -- live busy --ServerHost 127.0.0.1   (see bench/live.sh)
if (args.Length > 0 && args[0] == "live") return args.Length > 1 && args[1] == "plain" ? PlainWindow.RunWindow() : LiveClient.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
