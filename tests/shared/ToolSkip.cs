using System.Text.RegularExpressions;

namespace Handful.Tests;

/// <summary>
/// Why a test that needs missing programs is skipped, and the tally of such skips a run leaves
/// for the build to print. With HANDFUL_REQUIRE_TOOLS=1 (CI) nothing is skipped: the tests run
/// and fail on what is missing, so a green CI run means every test ran.
/// </summary>
public static partial class ToolSkip
{
    public const string RequireVariable = "HANDFUL_REQUIRE_TOOLS";

    /// <summary>The file next to the test assembly the tally goes to (read by tests/Directory.Build.targets).</summary>
    public const string SummaryFile = "tool-skips.txt";

    public static bool Required => TestEnvironment.Get(RequireVariable) == "1";

    /// <summary>
    /// The skip reason of a <paramref name="group"/> test (window, cluster) lacking
    /// <paramref name="missing"/>, or null when nothing is missing or skipping is not allowed.
    /// </summary>
    public static string? Reason(string group, IReadOnlyList<NeededTool> missing, string detail = "") =>
        Reason(group, missing, detail, Required);

    internal static string? Reason(string group, IReadOnlyList<NeededTool> missing, string detail, bool required)
    {
        if (missing.Count == 0 || required) return null;
        var commands = string.Join(" and ", missing.Select(t => t.Command));
        var packages = string.Join(' ', missing.Select(t => t.Package));
        return $"{group} test: {commands} {(missing.Count == 1 ? "is" : "are")} not on PATH{detail}; apt-get install {packages}";
    }

    [GeneratedRegex(@"^(?<group>[a-z]+) test: .*; apt-get install (?<packages>[a-z0-9 .+-]+)$")]
    private static partial Regex ReasonPattern();

    /// <summary>Counts skips by group, with every package their reasons name; other skips are not counted.</summary>
    public sealed class Tally
    {
        readonly SortedDictionary<string, (int Count, List<string> Packages)> _groups = new(StringComparer.Ordinal);
        readonly Lock _lock = new();

        public void Add(string? reason)
        {
            var m = ReasonPattern().Match(reason ?? "");
            if (!m.Success) return;
            lock (_lock)
            {
                var group = m.Groups["group"].Value;
                if (!_groups.TryGetValue(group, out var g)) g = (0, new List<string>());
                foreach (var package in m.Groups["packages"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (!g.Packages.Contains(package)) g.Packages.Add(package);
                _groups[group] = (g.Count + 1, g.Packages);
            }
        }

        /// <summary>One line a group: "10 window tests skipped: apt-get install xvfb xdotool, or run .ci/run".</summary>
        public IReadOnlyList<string> Lines()
        {
            lock (_lock)
                return _groups.Select(g => $"{g.Value.Count} {g.Key} test{(g.Value.Count == 1 ? "" : "s")} skipped: " +
                    $"apt-get install {string.Join(' ', g.Value.Packages)}, or run .ci/run").ToList();
        }

        /// <summary>Writes the lines to <paramref name="file"/>, or removes it when there are none.</summary>
        public void Write(string file)
        {
            var lines = Lines();
            try
            {
                if (lines.Count == 0) File.Delete(file);
                else File.WriteAllLines(file, lines);
            }
            catch (IOException) { } // a summary that cannot be written costs the run nothing but the summary
            catch (UnauthorizedAccessException) { }
        }
    }
}
