using Handful.Platform.Content;

namespace Handful.Platform.Net;

// A room's scene comes from whoever is its master, and anyone may make a room: the name is
// taken only when it can name nothing but a scene of this game's content folder.
public sealed partial class RoomClient
{
    // names already reported, so a master repeating them cannot fill the log; bounded the same way
    const int MaxReportedScenes = 32;
    readonly HashSet<string> _reportedScenes = new(StringComparer.Ordinal);

    /// <summary>True when the room's scene <paramref name="scene"/> may be loaded here; a refused name is logged once.</summary>
    bool AcceptRoomScene(string scene)
    {
        if (SceneName.IsValid(scene)) return true;
        if (_reportedScenes.Count < MaxReportedScenes && _reportedScenes.Add(scene))
        {
            Log.Warning($"Room \"{CurrentRoom?.Name}\" asked for the scene \"{NetText.Shorten(scene)}\", which is not a scene name (letters, digits, '-' and '_' only); this client stays where it is.");
        }
        RefusedScenes++;
        return false;
    }

    /// <summary>Scene names from the room that were refused as not being names.</summary>
    public int RefusedScenes { get; private set; }
}
