/*
 * Starts this test assembly under dotnet as a separate process, so a test can choose its
 * environment variables, and blocks until it exits; the result's JSON is parsed from the captured
 * output only when asked for.
 */
using System.Diagnostics;
using System.Text.Json;

namespace DeadAxle.Desktop.Tests;

/// <summary>Runs the probe (this assembly's Main) in a child process with the given environment.</summary>
static class Child
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>The probe's JSON line.</summary>
        public JsonElement Json
        {
            get
            {
                // The last line opening with a brace wins, so other output before it does no harm.
                var line = Stdout.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'))
                           ?? throw new Xunit.Sdk.XunitException($"no JSON from the probe; stdout: {Stdout}; stderr: {Stderr}");
                return JsonDocument.Parse(line).RootElement;
            }
        }
    }

    public static Result RunProbe(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Probe).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            // The child inherits this process's variables; null takes one away.
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, since a full one would stall it until the
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"probe {string.Join(' ', args)} did not finish");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
