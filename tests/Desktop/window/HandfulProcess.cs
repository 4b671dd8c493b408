using System.Diagnostics;
using Handful.Desktop.Window;
using Handful.Tests;

namespace Handful.Desktop.Tests.Window;

/// <summary>Runs the built `handful` as a separate process (a window crash cannot take the test host with it).</summary>
internal static class HandfulProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string RepoRoot
    {
        get
        {
            // build output may live outside the tree (HANDFUL_ARTIFACTS): fall back to where this file was compiled
            foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), Path.GetDirectoryName(SourceFile()) ?? "" })
                for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "Handful.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root (Handful.slnx) not found above " + AppContext.BaseDirectory);
        }
    }

    static string SourceFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;

    public static Result Run(IReadOnlyDictionary<string, string?> env, params string[] args) => Run(env, null, args);

    /// <summary>Runs handful; <paramref name="whileRunning"/> is called once it has started (to send it input).</summary>
    public static Result Run(IReadOnlyDictionary<string, string?> env, Action? whileRunning, params string[] args) => Run(env, null, whileRunning, args);

    /// <summary>
    /// Runs handful; once it has written a line containing <paramref name="waitFor"/> (the window's
    /// first-frame line, say), <paramref name="whileRunning"/> is called.
    /// </summary>
    public static Result Run(IReadOnlyDictionary<string, string?> env, string? waitFor, Action? whileRunning, params string[] args)
    {
        var dll = typeof(WindowRunner).Assembly.Location;
        var host = TestEnvironment.Get("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var seen = new TaskCompletionSource();
        var lines = new System.Text.StringBuilder();
        var stdout = Task.Run(() =>
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
            {
                lock (lines) lines.AppendLine(line);
                if (waitFor is not null && line.Contains(waitFor, StringComparison.Ordinal)) seen.TrySetResult();
            }
            seen.TrySetResult(); // ended without it: the result says why
            lock (lines) return lines.ToString();
        });
        var stderr = p.StandardError.ReadToEndAsync();
        if (waitFor is not null && !seen.Task.Wait(120_000)) { p.Kill(true); throw new TimeoutException($"handful {string.Join(' ', args)} did not write '{waitFor}' within 120 s"); }
        whileRunning?.Invoke();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException($"handful {string.Join(' ', args)} did not finish within 180 s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
