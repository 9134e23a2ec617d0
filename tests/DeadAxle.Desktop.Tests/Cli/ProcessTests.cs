using System.Diagnostics;
using System.Text.Json;

namespace DeadAxle.Desktop.Tests.Cli;

/// <summary>The built program run as a process, the way tools and CI run it.</summary>
public class ProcessTests
{
    internal static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DeadAxle.dll");
        Assert.True(File.Exists(dll), $"the program is not built beside the tests: {dll}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the program did not end within 2 minutes"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_and_bad_arguments_give_their_exit_codes()
    {
        var help = RunProgram("--help");
        Assert.Equal(0, help.code);
        Assert.Contains("--max-seconds", help.stdout);

        var bad = RunProgram("--headless", "--max-seconds", "soon");
        Assert.Equal(2, bad.code);
        Assert.Contains("--max-seconds", bad.stderr);
        Assert.Equal("", bad.stdout);
    }
}
