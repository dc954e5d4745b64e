/*
 * Runs the built desktop program as a child process, twice over one data folder, and judges it by
 * its exit code and console text. ProgramDll finds the assembly, Run starts it and hands back its
 * standard output, and the theory searches that text. The first run must log the extraction and
 * the start steps in order. The second finds the data the first left behind and must start without
 * extracting, so the order of the two runs matters.
 */
using System.Diagnostics;
using Tabrin.Tests.Shared;

namespace Tabrin.EndToEnd.Tests.Startup;

/// <summary>The built program, as ./run starts it: the local servers in-process and the client's start-up.</summary>
public class ProgramStartTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tabrin-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private static string ProgramDll()
    {
        // The program is built with this project, in the same configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        // The configuration is the name of the folder above the test's own output folder: from
        // bin/Debug/net10.0 it is "Debug". The framework folder is written out, so it has to
        // change together with the program's target framework.
        var dll = Path.Combine(RepoFolders.Root, "Tabrin.Desktop", "bin", configuration, "net10.0", "Tabrin.Desktop.dll");
        Assert.True(File.Exists(dll), "the program is not built: " + dll);
        return dll;
    }

    private string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ProgramDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Makes OpenAL Soft use its null output, so the run needs no sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If they were read only after the wait, a
        // full pipe would block the program until the time-out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the program did not stop");
        }
        // Standard error is only shown when the exit code is not 0; callers get standard output
        // alone.
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        return output.Result;
    }

    /// <summary>The start routine's chain from the boot scripts to the login placeholder, as a run logs it.</summary>
    public static readonly string[] StartChain =
    {
        "Check Update Ing", "LoadConfigAbCShapeCall end", "MgrBirdCsvDict.CsvConfigInit",
        "UILoginMainView: the login window is up",
    };

    [Theory]
    [InlineData("android")]
    [InlineData("desktop")]
    public void AHeadlessRunExtractsStartsAndCallsTheBootScriptsAndTheNextRunSkipsTheExtraction(string platform)
    {
        string[] args = { "--headless", "--seconds", "10", "--scene", "first", "--data", _data, "--platform", platform };
        var first = Run(args);
        int at = 0;
        foreach (var step in new[] { "CheckExtractResource22", "OnExtractResource:", "OnExtractResource2:", "开始解包", "解包完成",
                     "OnResourceInited", "BootUpdate.CheckExtractResource(1.0.0, 1.0.0, true, false)" }
                     .Concat(StartChain))
        {
            var found = first.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{step}\" missing or out of order in:\n{first}");
            // The next search begins behind this match, so a step logged only before its
            // predecessor counts as missing.
            at = found + step.Length;
        }
        Assert.DoesNotContain("[ERROR]", first);

        var second = Run(args);
        Assert.Contains("OnResourceInited", second);
        Assert.Contains("BootUpdate.CheckExtractResource(1.0.0, 1.0.0, true, false)", second);
        // Without the colon this covers both extraction steps of the first run, yet does not match
        // "BootUpdate.CheckExtractResource", which is expected above.
        Assert.DoesNotContain("OnExtractResource", second);
        Assert.DoesNotContain("解包", second);
    }
}
