namespace Handful.Platform.Net;

/// <summary>
/// The names of a scene's shared objects: "prop#3@kitchen" is the fourth loose body of the kitchen
/// in scene order, "controls@kitchen" its knobs, sliders and buttons, "tasks@kitchen" its task
/// list. Every client binds such a name to something it already has, so only the room's master
/// may make one, for the room, once: the service refuses the name from anybody else and the
/// clients bind nothing else to it.
/// </summary>
public static class SharedSceneNames
{
    public const string PropPrefix = "prop#";
    public const string Controls = "controls";
    public const string Tasks = "tasks";

    /// <summary>The scene part of a networked object's name ("" when it names none).</summary>
    public static string SceneOf(string prefab)
    {
        int at = prefab.LastIndexOf('@');
        return at < 0 ? "" : prefab[(at + 1)..];
    }

    /// <summary>What a networked object's name says it is, without its scene.</summary>
    public static string WhatOf(string prefab)
    {
        int at = prefab.LastIndexOf('@');
        return at < 0 ? prefab : prefab[..at];
    }

    /// <summary>True for a name only the master may give an object of the room.</summary>
    public static bool IsReserved(string prefab)
    {
        var what = WhatOfSpan(prefab);
        return what.StartsWith(PropPrefix, StringComparison.OrdinalIgnoreCase) || what.Equals(Controls, StringComparison.OrdinalIgnoreCase)
            || what.Equals(Tasks, StringComparison.OrdinalIgnoreCase);
    }

    static ReadOnlySpan<char> WhatOfSpan(string prefab)
    {
        int at = prefab.LastIndexOf('@');
        return at < 0 ? prefab : prefab.AsSpan(0, at);
    }
}
