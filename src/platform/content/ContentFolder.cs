namespace Handful.Platform.Content;

/// <summary>Finds the content folder: the one the host was told of (HANDFUL_CONTENT), else a "content" folder with scenes in it above the working folder or the application, else the source tree's.</summary>
public static class ContentFolder
{
    public static string? Find(string? configured = null)
    {
        if (!string.IsNullOrWhiteSpace(configured) && Directory.Exists(configured)) return Path.GetFullPath(configured);
        return FindAbove(Environment.CurrentDirectory) ?? FindAbove(AppContext.BaseDirectory) ?? SourceContent();
    }

    /// <summary>The content folder of the source tree this engine was built from, when it is still there.</summary>
    static string? SourceContent()
    {
        foreach (var a in typeof(ContentFolder).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            if (a is System.Reflection.AssemblyMetadataAttribute m && m.Key == "HandfulSourceContent" && m.Value is { } dir
                && Directory.Exists(Path.Combine(dir, "scenes")))
                return dir;
        }
        return null;
    }

    static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            if (dir.Name == "content" && Directory.Exists(Path.Combine(dir.FullName, "scenes"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>The content folder a file lives in (its nearest ancestor called "content"), or <paramref name="fallback"/>.</summary>
    public static string ForFile(string fullPath, string fallback)
    {
        for (var dir = new FileInfo(fullPath).Directory; dir is not null; dir = dir.Parent)
            if (dir.Name == "content") return dir.FullName;
        return fallback;
    }
}
