using MeritPk.Fuzz;
using SharpFuzz;

// dotnet MeritPk.Fuzz.dll decode|feed       run one target under afl-fuzz
// dotnet MeritPk.Fuzz.dll seeds <folder>     write starting inputs for both targets
// dotnet MeritPk.Fuzz.dll replay decode|feed <folder>   run every file of a folder once, without afl
string mode = args.Length > 0 ? args[0] : "";
switch (mode)
{
    case "seeds":
        Seeds.Write(args[1]);
        return 0;
    case "replay":
        Action<byte[]> replayed = Targets.Named(args[1]);
        string[] files = Directory.GetFiles(args[2]);
        foreach (string file in files) replayed(File.ReadAllBytes(file));
        Console.WriteLine($"{files.Length} inputs ran clean");
        return 0;
    case "decode" or "feed":
        Action<byte[]> target = Targets.Named(mode);
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            target(memory.ToArray());
        });
        return 0;
    default:
        Console.Error.WriteLine("usage: decode | feed | seeds <folder> | replay <decode|feed> <folder>");
        return 2;
}
