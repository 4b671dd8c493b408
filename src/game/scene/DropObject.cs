/*
 * Moves existing scene objects to a drop point and sets them in motion; nothing is spawned, so
 * dropping again takes an object back from wherever it lies. Start sets each body's spin limit and
 * drops everything, then Update turns key presses into further calls to drop, which does all the
 * placing and throwing.
 */
using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>
/// Throws its objects into the scene from a drop point with random scatter, spin and sideways and
/// vertical speed: all at start and on Q, one at a time on 1 to 5. Draws a one-line help bar.
/// </summary>
public sealed class DropObject : Behaviour
{
    public const float MaxAngularSpeed = 1000f;
    public const float ScatterRadius = 1.5f;

    public GameObject[] Objects = Array.Empty<GameObject>();
    public Transform? DropLocation;
    /// <summary>
    /// Bounds both the speed on X and Y and the spin; at 0 objects start at rest.
    /// </summary>
    public float RandomForce;

    static readonly KeyCode[] s_singleKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5 };

    public override void Start()
    {
        foreach (var o in Objects)
        {
            // Empty slots and objects without a body are passed over silently here.
            var body = BodyOf(o);
            if (body != null) body.maxAngularVelocity = MaxAngularSpeed;
        }
        drop(-1);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Q)) drop(-1);
        for (int i = 0; i < s_singleKeys.Length; i++)
            if (Input.GetKeyDown(s_singleKeys[i])) drop(i);
    }

    public override void OnGUI()
    {
        GUILayout.BeginArea(new Rect(10f, 10f, Screen.width - 20f, 50f));
        GUILayout.BeginHorizontal();
        GUILayout.FlexibleSpace();
        GUILayout.Box(SceneManager.activeSceneName);
        GUILayout.Box("Press 'Q' to drop objects.");
        GUILayout.Box("Press '1', '2', '3', '4', or '5' to drop specific objects.");
        GUILayout.FlexibleSpace();
        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }

    /// <summary>
    /// Takes an index into Objects, or -1 for all; key 3 passes 2, and an index past the end moves
    /// nothing.
    /// </summary>
    internal void drop(int obj)
    {
        if (DropLocation == null)
        {
            Log.MissingReference("DropObject needs a DropLocation", this);
            return;
        }
        for (int i = 0; i < Objects.Length; i++)
        {
            if (obj != -1 && obj != i) continue;
            var o = Objects[i];
            if (o == null) continue;
            o.transform.position = DropLocation.position + Random.insideUnitSphere * ScatterRadius;
            var body = BodyOf(o);
            if (body == null)
            {
                Log.MissingComponent($"{o.name} has no Rigidbody to drop", this);
                continue;
            }
            // With RandomForce 5, a and b each fall between -5 and 5. Assigning the velocities
            // replaces whatever motion the last drop left.
            float a = Random.Range(-RandomForce, RandomForce);
            float b = Random.Range(-RandomForce, RandomForce);
            body.velocity = new Vector3(a, b, 0f);
            body.angularVelocity = Random.insideUnitSphere * RandomForce;
        }
    }

    static Rigidbody? BodyOf(GameObject o) => o == null ? null : o.GetComponent<Rigidbody>();
}
