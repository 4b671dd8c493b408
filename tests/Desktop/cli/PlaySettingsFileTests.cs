/*
 * Runs the `play` command in process against a settings folder of the test's own and reads back
 * what it leaves there. Play builds host options from a fake environment, so the folder reaches
 * the command the way the variable would deliver it. One test starts without a folder and expects
 * a well-formed file; the other two spoil the file or the folder and expect a message on the error
 * stream with exit code 0.
 */
using System.Text.Json;
using Handful.Desktop.Cli;
using Handful.Desktop.Host;

namespace Handful.Desktop.Tests.Cli;

/// <summary>`handful play --headless` with a settings folder, as HANDFUL_SETTINGS_DIR gives it: the file it leaves, and what it says of a bad one.</summary>
public sealed class PlaySettingsFileTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here, so each test decides which folders exist before its
    /// run.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "handful-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // IOException also covers a directory that was never created, so cleaning up cannot fail a
        // test for that.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static (int Code, string Err) Play(string folder, params string[] args)
    {
        // The lookup answers for one variable and gives null for the others, so settings of the
        // machine running the tests do not leak in.
        var host = HostOptions.From(HostEnvironment.Read(name => name == "HANDFUL_SETTINGS_DIR" ? folder : null), TextWriter.Null);
        Assert.Equal(folder, host.SettingsFolder);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HandfulCommand.Run(["play", .. args], o, e, host);
        return (code, e.ToString());
    }

    [Fact]
    public void ARunLeavesAWellFormedFileInTheFolderAndTheTasksOfTheSceneInTheReport()
    {
        string folder = Path.Combine(_root, "fresh");
        string report = Path.Combine(_root, "report.json");
        var (code, err) = Play(folder, "kitchen", "--headless", "--frames", "3", "--report", report);
        Assert.Equal(0, code);
        Assert.DoesNotContain("Settings", err, StringComparison.Ordinal);
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "settings.json")));
        Assert.Equal(JsonValueKind.Number, settings.RootElement.GetProperty("sensitivity").ValueKind);
        Assert.Equal(JsonValueKind.False, settings.RootElement.GetProperty("tiltWithMovement").ValueKind);
        using var r = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(5, r.RootElement.GetProperty("tasks").GetArrayLength());
        // GetProperty throws when a name is missing, so "round" must be present in the report and
        // hold null.
        Assert.Equal(JsonValueKind.Null, r.RootElement.GetProperty("round").ValueKind);
    }

    [Fact]
    public void ABrokenFileIsSaidOnTheErrorStreamAndTheRunGoesOn()
    {
        string folder = Path.Combine(_root, "broken");
        Directory.CreateDirectory(folder);
        // The text stops after the colon, so the parser meets the end of the file where a value
        // should be.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"sensitivity\": ");
        var (code, err) = Play(folder, "kitchen", "--headless", "--frames", "3");
        Assert.Equal(0, code);
        Assert.Contains("not valid JSON", err, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(folder, "settings.json"), err, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsSaidOnTheErrorStreamAndTheRunGoesOn()
    {
        Directory.CreateDirectory(_root);
        string blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "");
        // The folder's parent is an ordinary file, so creating the folder fails whatever rights
        // the user has; a read-only folder would not stop an administrator.
        var (code, err) = Play(Path.Combine(blocker, "handful"), "kitchen", "--headless", "--frames", "3");
        Assert.Equal(0, code);
        Assert.Contains("could not be written", err, StringComparison.Ordinal);
    }
}
