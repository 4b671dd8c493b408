using Handful.Platform;

namespace Handful.Game.Range;

/// <summary>
/// The traces shots leave: a brief streak from the muzzle to where each ray ended, a spark where
/// it struck (big enough to see from behind the hand, down the range), and a dark mark on a
/// static surface that fades after a few seconds. A fixed pool of each, reused oldest
/// first, so a long fight costs no more than a short one.
/// </summary>
public sealed class ShotEffects : Behaviour
{
    public int MarkCount = 32;
    public float MarkSeconds = 4f;
    public int TracerCount = 12;
    public float TracerSeconds = 0.08f;
    public float TracerWidth = 0.01f;
    public int SparkCount = 12;
    public float SparkSeconds = 0.15f;
    [Tooltip("Width of the spark where a shot strikes, in metres.")]
    public float SparkSize = 0.14f;

    GameObject[]? _marks, _tracers, _sparks;
    AudioSource? _audio;
    float[]? _markUntil, _tracerUntil, _sparkUntil;
    int _nextMark, _nextTracer, _nextSpark;

    /// <summary>Sparks now showing.</summary>
    public int ActiveSparks
    {
        get
        {
            int n = 0;
            if (_sparks is null) return 0;
            for (int i = 0; i < _sparks.Length; i++) if (_sparks[i].activeSelf) n++;
            return n;
        }
    }

    /// <summary>Marks now showing.</summary>
    public int ActiveMarks
    {
        get
        {
            int n = 0;
            if (_marks is null) return 0;
            for (int i = 0; i < _marks.Length; i++) if (_marks[i].activeSelf) n++;
            return n;
        }
    }

    /// <summary>The scene's effects, made on first use.</summary>
    public static ShotEffects Scene()
    {
        var found = Object.FindObjectOfType<ShotEffects>();
        if (found != null) return found!;
        return new GameObject("ShotEffects").AddComponent<ShotEffects>();
    }

    public override void Awake() => Build();

    void Build()
    {
        if (_marks is not null) return;
        _audio = gameObject.AddComponent<AudioSource>();
        _audio.playOnAwake = false;
        var markMat = new Material { name = "ShotMark", color = new Color(0.08f, 0.07f, 0.06f) };
        var tracerMat = new Material { name = "Tracer", color = new Color(1f, 0.9f, 0.6f) };
        tracerMat.SetFloat("_Emission", 1f);
        _marks = new GameObject[Math.Max(1, MarkCount)];
        _markUntil = new float[_marks.Length];
        for (int i = 0; i < _marks.Length; i++) _marks[i] = Piece("Mark", PrimitiveType.Cylinder, markMat);
        _tracers = new GameObject[Math.Max(1, TracerCount)];
        _tracerUntil = new float[_tracers.Length];
        for (int i = 0; i < _tracers.Length; i++) _tracers[i] = Piece("Tracer", PrimitiveType.Cube, tracerMat);
        var sparkMat = new Material { name = "Spark", color = new Color(1f, 0.95f, 0.7f) };
        sparkMat.SetFloat("_Emission", 1f);
        _sparks = new GameObject[Math.Max(1, SparkCount)];
        _sparkUntil = new float[_sparks.Length];
        for (int i = 0; i < _sparks.Length; i++) _sparks[i] = Piece("Spark", PrimitiveType.Sphere, sparkMat);
    }

    GameObject Piece(string name, PrimitiveType shape, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshFilter>().primitive = shape;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>A mark flat on the surface at <paramref name="point"/>, just off it so it does not flicker.</summary>
    public void Mark(Vector3 point, Vector3 normal)
    {
        Build();
        var go = _marks![_nextMark];
        _markUntil![_nextMark] = Time.time + MarkSeconds;
        _nextMark = (_nextMark + 1) % _marks.Length;
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var t = go.transform;
        t.position = point + n * 0.002f;
        t.rotation = FromUp(n);
        t.localScale = new Vector3(0.035f, 0.002f, 0.035f);
        go.SetActive(true);
    }

    /// <summary>A thin streak between two points for a moment.</summary>
    public void Tracer(Vector3 from, Vector3 to)
    {
        Build();
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-3f)) return;
        var go = _tracers![_nextTracer];
        _tracerUntil![_nextTracer] = Time.time + TracerSeconds;
        _nextTracer = (_nextTracer + 1) % _tracers.Length;
        var t = go.transform;
        t.position = from + d * 0.5f;
        t.rotation = Quat.LookRotation(d / len);
        t.localScale = new Vector3(TracerWidth, TracerWidth, len);
        go.SetActive(true);
    }

    /// <summary>A bright puff where a shot struck, for a moment.</summary>
    public void Spark(Vector3 point)
    {
        Build();
        var go = _sparks![_nextSpark];
        _sparkUntil![_nextSpark] = Time.time + SparkSeconds;
        _nextSpark = (_nextSpark + 1) % _sparks.Length;
        go.transform.position = point;
        go.transform.localScale = new Vector3(SparkSize, SparkSize, SparkSize);
        go.SetActive(true);
    }

    /// <summary>A sound made in code, once, over whatever else plays.</summary>
    public void Play(string sound)
    {
        Build();
        if (_audio != null) _audio!.PlayOneShot(AudioClip.Procedural(sound));
    }

    /// <summary>Takes every mark and streak away at once (the range's reset).</summary>
    public void Clear()
    {
        if (_marks is null) return;
        for (int i = 0; i < _marks.Length; i++) _marks[i].SetActive(false);
        for (int i = 0; i < _tracers!.Length; i++) _tracers[i].SetActive(false);
        for (int i = 0; i < _sparks!.Length; i++) _sparks[i].SetActive(false);
    }

    public override void Update()
    {
        if (_marks is null) return;
        float now = Time.time;
        Expire(_marks, _markUntil!, now);
        Expire(_tracers!, _tracerUntil!, now);
        Expire(_sparks!, _sparkUntil!, now);
    }

    static void Expire(GameObject[] pool, float[] until, float now)
    {
        for (int i = 0; i < pool.Length; i++)
            if (pool[i].activeSelf && now >= until[i]) pool[i].SetActive(false);
    }

    static Quaternion FromUp(Vector3 n)
    {
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quat.AngleAxis(180f, Vector3.UnitX);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quat.AngleAxis(MathF.Acos(d) * 180f / MathF.PI, axis);
    }
}
