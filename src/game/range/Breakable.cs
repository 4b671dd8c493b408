using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Range;

/// <summary>
/// A body a shot breaks: it goes and its pieces fly from where it stood, scattered away from the
/// shot. The pieces are loose bodies of their own that clear away after a while or at the reset.
/// </summary>
public sealed class Breakable : Behaviour, IShotReceiver, IReportState
{
    public int Pieces = 7;
    [Tooltip("Edge of a piece, in metres.")]
    public float PieceSize = 0.025f;
    [Tooltip("Seconds the pieces stay.")]
    public float PieceSeconds = 8f;
    public float PieceMass = 0.02f;
    public string Sound = "glass";

    /// <summary>Which way the last break threw the pieces.</summary>
    public Vector3 LastBreakDirection { get; private set; } = Vector3.UnitZ;

    /// <summary>Broken since the scene started or the last <see cref="Restore"/>.</summary>
    public bool Broken { get; private set; }

    /// <summary>Raised where the break happened first (the client that simulates the body).</summary>
    [NotSerialized] public Action<Breakable>? BrokeHere;

    /// <summary>Raised when the body is made whole again here.</summary>
    [NotSerialized] public Action<Breakable>? Restored;

    GameObject? _shards;

    public void OnShot(Vector3 point, Vector3 direction, float impulse)
    {
        if (Break(direction)) BrokeHere?.Invoke(this);
    }

    /// <summary>Breaks the body, the pieces thrown along <paramref name="direction"/>; false when already broken.</summary>
    public bool Break(Vector3 direction)
    {
        if (Broken) return false;
        Broken = true;
        if (direction.LengthSquared() > 1e-6f) LastBreakDirection = Vector3.Normalize(direction);
        direction = LastBreakDirection;
        var color = new Color(0.3f, 0.6f, 0.35f, 1f);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && renderer!.sharedMaterial != null) color = renderer.sharedMaterial!.color;
        var material = new Material { name = "Shard", color = color };
        material.SetFloat("_Glossiness", 0.8f);
        var shards = new GameObject(name + " shards");
        shards.transform.position = transform.position;
        var ring = Vector3.Normalize(Vector3.Cross(direction, Vector3.UnitY).LengthSquared() > 1e-6f ? Vector3.Cross(direction, Vector3.UnitY) : Vector3.UnitX);
        int n = Math.Max(1, Pieces);
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            var outward = Vector3.Transform(ring, Quaternion.CreateFromAxisAngle(Vector3.Normalize(direction), a));
            var piece = new GameObject("Shard");
            piece.transform.SetParent(shards.transform, false);
            // a ring across the shot, wide enough that no two pieces start inside each other
            piece.transform.position = transform.position + outward * 0.055f;
            piece.transform.rotation = Quat.Euler(i * 37f, i * 71f, i * 13f);
            piece.transform.localScale = new Vector3(PieceSize, PieceSize * 0.4f, PieceSize * 1.4f);
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<MeshFilter>().primitive = PrimitiveType.Cube;
            piece.AddComponent<MeshRenderer>().sharedMaterial = material;
            var body = piece.AddComponent<Rigidbody>();
            body.mass = PieceMass;
            body.velocity = direction * 2.5f + outward * 1.2f + Vector3.UnitY * 1f;
        }
        _shards = shards;
        // the bottle's own source goes quiet with it: the scene's effects play the break
        ShotEffects.Scene().Play(Sound);
        Destroy(shards, PieceSeconds);
        gameObject.SetActive(false);
        return true;
    }

    /// <summary>Whole again: the pieces go and the body is back (its pose is the reset's business).</summary>
    public void Restore()
    {
        if (_shards != null) Destroy(_shards);
        _shards = null;
        bool was = Broken;
        Broken = false;
        gameObject.SetActive(true);
        if (was) Restored?.Invoke(this);
    }

    public void WriteReportState(Utf8JsonWriter writer) => writer.WriteBoolean("broken", Broken);
}
