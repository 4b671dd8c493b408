using System.Runtime.InteropServices;

namespace Handful.Platform.Content;

/// <summary>
/// Reads a content file (scene, template, input script) whole, but only a regular file and only
/// up to <see cref="MaxBytes"/>: a device such as /dev/zero would otherwise fill memory, and a
/// pipe or /dev/stdin would block the frame loop until its writer closes it.
/// </summary>
public static partial class ContentFile
{
    /// <summary>The largest content file read; the biggest shipped scene is a few hundred kB.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>How every content file is parsed: comments and trailing commas allowed, a key written twice an error.</summary>
    public static readonly System.Text.Json.JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
        AllowDuplicateProperties = false,
    };

    /// <summary>Where in the file a parse failed ("line L, column C") and what went wrong, without the parser's own location suffix.</summary>
    public static (string At, string Message) Describe(System.Text.Json.JsonException ex)
    {
        string at = ex.LineNumber is { } line ? $"line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "$";
        string msg = ex.Message;
        int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        return (at, $"not valid JSON: {msg}");
    }

    /// <summary>
    /// The file's bytes, or null and why it was not read. A file inside <paramref name="contentRoot"/>
    /// (when given) is read only when it is in that folder in fact, not through a link to elsewhere.
    /// </summary>
    public static byte[]? Read(string path, out string? problem, int maxBytes = MaxBytes, string? contentRoot = null)
    {
        problem = (contentRoot == null ? null : LinkProblem(path, contentRoot)) ?? KindProblem(path);
        if (problem != null) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"the file is {length} bytes; content files are read up to {maxBytes} bytes";
                return null;
            }
            // the length was taken before the read: a file that grows meanwhile still stops at the limit
            var buffer = new byte[(int)length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < buffer.Length) Array.Resize(ref buffer, read);
            if (stream.ReadByte() >= 0)
            {
                problem = $"the file grew past {length} bytes while it was read";
                return null;
            }
            // a byte-order mark says the text is UTF-8, which it is anyway; the JSON reader takes it for a value
            if (buffer.Length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF) return buffer[3..];
            return buffer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot read the file: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Null unless <paramref name="path"/> lies in <paramref name="contentRoot"/> as written but is
    /// reached through a link (to the file, or to a folder on the way) that leads outside it: a
    /// content folder from somewhere else must not make the game read any file of the machine.
    /// </summary>
    public static string? LinkProblem(string path, string contentRoot)
    {
        string full = Path.GetFullPath(path), root = Path.GetFullPath(contentRoot);
        if (!IsInside(root, full)) return null;
        string? real = RealPath(full), realRoot = RealPath(root);
        if (real == null || realRoot == null) return "it is reached through links that go round in circles; it is not read";
        return IsInside(realRoot, real) ? null : $"it is a link to {real}, outside the content folder; it is not read";
    }

    static bool IsInside(string folder, string path) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it followed, folders included; null past 40 links.</summary>
    public static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        var parts = new List<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        string current = root;
        int links = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string? target = info.LinkTarget;
            if (target == null) { current = next; continue; }
            if (++links > 40) return null;
            // the target takes the link's place, and the whole path is walked again from the top
            string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
            var rest = parts.GetRange(i + 1, parts.Count - i - 1);
            root = Path.GetPathRoot(resolved) ?? "/";
            parts = new List<string>(resolved[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
            parts.AddRange(rest);
            current = root;
            i = -1;
        }
        return current;
    }

    /// <summary>Null for a regular file (links followed); otherwise what it is.</summary>
    static string? KindProblem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (!File.Exists(path)) return "no such file";
        int mode = StatMode(path);
        if (mode < 0 || (mode & S_IFMT) == S_IFREG) return null;
        return (mode & S_IFMT) switch
        {
            S_IFCHR => "it is a device, not a regular file",
            S_IFBLK => "it is a device, not a regular file",
            S_IFIFO => "it is a pipe, not a regular file",
            S_IFSOCK => "it is a socket, not a regular file",
            _ => "it is not a regular file",
        };
    }

    // The runtime's own native layer states a file's type the same way on every Unix; the managed
    // file API reports a device or a pipe as an ordinary empty file.
    const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int NativeStat(string path, byte* status);

    /// <summary>The type and permission bits of the file (following links), or -1 where they cannot be asked.</summary>
    static unsafe int StatMode(string path)
    {
        if (OperatingSystem.IsWindows()) return -1;
        // room to spare beyond the status record the runtime fills in (its mode follows a 4-byte flags field)
        byte* status = stackalloc byte[512];
        try
        {
            if (NativeStat(path, status) != 0) return -1;
            return *(int*)(status + 4);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }
}
