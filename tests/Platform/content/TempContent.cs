/*
 * Creates a content folder with a unique name under the system's temporary path, writes test files
 * into it, and deletes it on Dispose.
 */
namespace Handful.Platform.Tests.Content;

/// <summary>A throw-away content folder (scenes/, templates/) for one test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The extra content level gives each test its own parent folder, so a path such as
        // ../outside.json still points inside it.
        Root = Path.Combine(Path.GetTempPath(), "handful-test-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
    }

    public string Root { get; }

    /// <summary>Writes content/RELATIVE and returns its full path.</summary>
    public string Write(string relative, string json)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return full;
    }

    public string Scene(string name, string json) => Write($"scenes/{name}.json", json);

    public void Dispose()
    {
        // Deletes the parent of Root, which holds everything made here. An IOException is ignored
        // so that a failed cleanup does not fail the test.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}
