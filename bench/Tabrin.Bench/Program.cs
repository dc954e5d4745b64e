using BenchmarkDotNet.Running;

// Run by hand: dotnet run -c Release --project bench/Tabrin.Bench -- --filter '*'
// The table load is a paced measurement of its own: dotnet run -c Release --project bench/Tabrin.Bench -- --table-load [SECONDS]
if (args.Length > 0 && args[0] == "--table-load")
    return await Tabrin.Bench.TableLoadMeasurement.RunAsync(args.Length > 1 && int.TryParse(args[1], out var s) ? s : 20);
// A busy table in the desktop program, window then headless: ... -- --busy-table [SECONDS]
if (args.Length > 0 && args[0] == "--busy-table")
    return Tabrin.Bench.BusyTableMeasurement.Run(args.Length > 1 && int.TryParse(args[1], out var b) ? b : 60);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
