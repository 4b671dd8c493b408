/*
 * Supplies the component the content tests load: ContentProbe has fields for the value kinds under
 * test, and records what its Awake and event methods saw so that tests can read it back.
 */
using Handful.Platform;

namespace Handful.Platform.Tests.Content;

public enum ProbeMode { Idle, ROTATION_DRAG, Spin }

/// <summary>
/// The values are separate bits, so the text "A, C" becomes 1 | 4 = 5.
/// </summary>
[Flags]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "A [Flags] enum that probes the loader's flag parsing")]
public enum ProbeFlags { None = 0, A = 1, B = 2, C = 4 }

public struct ProbeLimits
{
    public float low;
    public float high;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class ContentProbe : Behaviour
{
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public Vector2 size2;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public ProbeMode mode;
    public ProbeFlags flags;
    public AnimationCurve? curve;
    public int[] numbers = Array.Empty<int>();
    public List<Vector3> points = new();
    /// <summary>
    /// Three different, non-zero defaults show whether a file that sets one member leaves the
    /// others alone.
    /// </summary>
    public JointDrive drive = new(1f, 2f, 3f);
    public ProbeLimits limits;
    public GameObject? other;
    public Transform? otherTransform;
    public Rigidbody? body;
    public GameObject? prefab;
    public PersistentEvent onUse = new();
    public FloatEvent onValue = new();
    /// <summary>
    /// Private, yet content can set it through SerializeField; the Hidden property lets tests read
    /// it.
    /// </summary>
    [SerializeField] float hidden = 0f;
    /// <summary>
    /// Has no SerializeField, and its public property has no setter, so content naming NotContent
    /// is refused.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1805", Justification = "Written out so the compiler does not take the never-set probe field for a forgotten one")]
    float _notContent = 0f;
    public float Hidden => hidden;
    public float NotContent => _notContent;
    public float Weight { get; set; }

    // what Awake saw: every field of every object is set before any Awake
    public string awakeSawOtherLabel = "";
    public bool awoken;

    /// <summary>
    /// Copies the other probe's label at wake time. If that object's fields were not yet set, the
    /// copy would show the default label instead of the one from the file.
    /// </summary>
    public override void Awake()
    {
        awoken = true;
        var p = other == null ? null : other.GetComponent<ContentProbe>();
        if (p != null) awakeSawOtherLabel = p.label;
    }

    public float received;
    public int uses;
    public void Use() => uses++;
    public void SetValue(float v) => received = v;
    public void SetLabel(string s) => label = s;
}
