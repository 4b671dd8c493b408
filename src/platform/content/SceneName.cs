namespace Handful.Platform.Content;

/// <summary>
/// What a scene may be called where the name is not the player's own typing (a room's scene, a
/// level load from the network): ASCII letters, digits, '-' and '_', so it can only ever name a
/// file of the content folder's scenes/ and never a path.
/// </summary>
public static class SceneName
{
    public const int MaxLength = 64;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }
}
