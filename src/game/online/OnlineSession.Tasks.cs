using Handful.Game.Range;
using Handful.Game.Tasks;
using Handful.Platform;
using Handful.Platform.Net;

namespace Handful.Game.Online;

// The room's tasks and timed round: the master decides when a task is done and keeps the round's
// clock; one networked state of the room ("tasks@scene") carries its word to everyone.
public sealed partial class OnlineSession
{
    const string TasksName = "tasks";

    readonly List<SceneTask> _tasks = new();
    RangeRound? _round;
    Func<bool>? _decidesHere;

    // The master decides from the moment the scene is the room's, before the shared state is
    // bound, so nobody else counts a task meanwhile.
    bool DecidesHere() => !Client.InRoom || Client.IsMasterClient;

    /// <summary>The tasks and the round of the scene, in scene order: every client finds the same list.</summary>
    void CollectTasks()
    {
        _tasks.Clear();
        _round = null;
        _decidesHere ??= DecidesHere;
        _engine.ForEachObject(go =>
        {
            if (_engine.IsPersistent(go)) return;
            foreach (var task in go.GetComponents<SceneTask>())
            {
                task.DecidesHere = _decidesHere;
                _tasks.Add(task);
            }
            var round = go.GetComponent<RangeRound>();
            if (round != null && _round == null)
            {
                _round = round;
                round.DecidesHere = _decidesHere;
            }
        });
    }

    bool SharesTasks => _tasks.Count > 0 || _round != null;

    void ShareTasks(string scene) =>
        Client.Instantiate(TasksName + "@" + scene, Vector3.Zero, Quaternion.Identity, NetObjectFlags.RoomObject);

    GameObject MakeTasksObject()
    {
        var prev = Engine.Current;
        _engine.MakeCurrent();
        try
        {
            var go = new GameObject("Shared Tasks");
            go.AddComponent<NetTasks>().Setup(_tasks, _round);
            return go;
        }
        finally { if (prev != null) prev.MakeCurrent(); }
    }
}
