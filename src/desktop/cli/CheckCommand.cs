/*
 * Builds the check command and validates its files one by one. Each file is first probed for an
 * events property, which decides whether InputScript or ContentLoader validates it. Both give a
 * list of ContentError, so printing, counting and the exit code are shared.
 */
using System.CommandLine;
using System.Text.Json;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Desktop.Cli;

/// <summary>`handful check FILE...`: validates scenes, templates and input scripts; every error is printed.</summary>
public static class CheckCommand
{
    public static Command Create(TextWriter output, TextWriter error, string? contentRoot = null)
    {
        var files = new Argument<string[]>("files") { Description = "Scene, template or input script files", Arity = ArgumentArity.OneOrMore };
        var cmd = new Command("check", "Validate content files") { files };
        cmd.SetAction(r => Check(r.GetValue(files)!, output, contentRoot));
        return cmd;
    }

    public static int Check(IReadOnlyList<string> files, TextWriter output, string? contentRoot = null)
    {
        var loader = new ContentLoader(contentRoot);
        int errors = 0;
        foreach (var file in files)
        {
            // The probe takes the loader's ContentRoot because the contentRoot argument may be
            // null.
            var found = IsInputScript(file, loader.ContentRoot) ? InputErrors(file) : loader.Check(file);
            foreach (var e in found) output.WriteLine(e.ToString());
            if (found.Count == 0) output.WriteLine($"{file}: ok");
            errors += found.Count;
        }
        // Errors add up over the files: counts of 0 and 3 print "3 error(s)" and return
        // ContentError.
        if (errors > 0) output.WriteLine($"{errors} error(s)");
        return errors > 0 ? ExitCodes.ContentError : ExitCodes.Ok;
    }

    static IReadOnlyList<ContentError> InputErrors(string file)
    {
        // The loaded script is discarded; only its errors matter here.
        InputScript.Load(file, out var errors);
        return errors;
    }

    /// <summary>
    /// Looks only for the property, not its value: {"events": 1} goes to InputScript, which judges
    /// it, while a top-level array goes to the content loader.
    /// </summary>
    static bool IsInputScript(string file, string contentRoot)
    {
        try
        {
            var bytes = ContentFile.Read(file, out _, contentRoot: contentRoot);
            if (bytes is null) return false; // the content check says why
            using var doc = JsonDocument.Parse(bytes, ContentFile.JsonOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("events", out _);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return false; // the content check reports it
        }
    }
}
