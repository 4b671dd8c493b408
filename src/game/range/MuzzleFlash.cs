using Handful.Platform;

namespace Handful.Game.Range;

/// <summary>The flash at a gun's muzzle: a glowing ball and a short-lived light, off until a shot.</summary>
static class MuzzleFlash
{
    public static GameObject Build(Transform gun, Vector3 muzzle)
    {
        var go = new GameObject("Flash");
        go.transform.SetParent(gun, false);
        // big and a little out from the muzzle: the follow camera looks over the hand, and a flash
        // inside the fist would not be seen
        go.transform.localPosition = muzzle + new Vector3(0.07f, 0f, 0f);
        go.transform.localScale = new Vector3(0.14f, 0.09f, 0.09f);
        var mesh = go.AddComponent<MeshFilter>();
        mesh.primitive = PrimitiveType.Sphere;
        var renderer = go.AddComponent<MeshRenderer>();
        var glow = new Material { name = "MuzzleFlash", color = new Color(1f, 0.85f, 0.35f) };
        glow.SetFloat("_Emission", 1f);
        renderer.sharedMaterial = glow;
        renderer.castShadows = false;
        var light = go.AddComponent<Light>();
        light.lightType = LightType.Point;
        light.color = new Color(1f, 0.8f, 0.45f);
        light.intensity = 2.5f;
        light.range = 3f;
        go.SetActive(false);
        return go;
    }
}
