namespace Handful.Platform.Content;

/// <summary>One problem in a content file: which file, where in its JSON, which object.</summary>
public sealed record ContentError(string File, string Location, string? ObjectPath, string Message)
{
    public override string ToString()
        => ObjectPath is null or "" ? $"{File}: {Location}: {Message}" : $"{File}: {Location} ({ObjectPath}): {Message}";
}

/// <summary>Collects the errors of one load; the same template error reached through many instances is kept once.</summary>
public sealed class ContentErrorList
{
    readonly List<ContentError> _errors = new();
    readonly HashSet<(string, string, string)> _seen = new();

    public IReadOnlyList<ContentError> Errors => _errors;
    public int Count => _errors.Count;

    public void Add(string file, string location, string? objectPath, string message)
    {
        if (!_seen.Add((file, location, message))) return;
        _errors.Add(new ContentError(file, location, objectPath, message));
    }
}
