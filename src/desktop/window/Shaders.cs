/*
 * Holds the shader sources and the numbers that tie them to the C# side. The lit vertex shader
 * sums ambient, lamps and sun at each corner; a lamp of range 10 at distance 5 fades to (1 -
 * 25/100)², about 0.56. The lit fragment shader combines those sums with colour, texture, spatter
 * and shadow. Build makes the shadowed variant by adding a define after the version line, which
 * GLSL wants first; both stages need the same flag, because fragShadowPos passes between them. The
 * depth pair fills the shadow map that the lit pair then reads.
 */
namespace Handful.Desktop.Window;

/// <summary>The GLSL of the lit shader and the shadow-depth shader (OpenGL 3.3 core).</summary>
internal static class Shaders
{
    /// <summary>
    /// LitVertex spells out this 8 in its uniform array sizes and its loop, so a change here must
    /// be made there too. The renderer sizes its lamp arrays from it and stops packing at it, which
    /// keeps pointCount within the arrays.
    /// </summary>
    public const int MaxPointLights = 8;

    // Per-instance attributes follow the mesh's own (0 position, 1 uv, 2 normal ...).
    public const int InstanceModelLocation = 8;   // mat4: 8, 9, 10, 11
    /// <summary>
    /// A mat4 attribute takes four locations, one per column, so the next free one after 8 is 12.
    /// The GLSL layouts repeat these numbers as literals and must change with them.
    /// </summary>
    public const int InstanceColorLocation = 12;
    public const int InstanceParamsLocation = 13; // blood, glossiness, emission, textured
    public const int InstanceUvLocation = 14;     // uv scale xy, uv offset zw
    /// <summary>
    /// 28 floats: the matrix starts at 0, colour at 16, params at 20 and uv at 24. Batch.Add writes
    /// to those offsets by hand, so the two must change together.
    /// </summary>
    public const int InstanceFloats = 16 + 4 + 4 + 4;

    /// <summary>The lit shader's source with or without the shadow-map look-up.</summary>
    public static string Build(string source, bool shadows) =>
        shadows ? source.Replace("#version 330\n", "#version 330\n#define SHADOWS\n") : source;

    // Light is summed at the corners and blended across each triangle: software GL pays for every
    // pixel's instructions, and the big faces (floors, walls) come as fine grids so lamp pools stay
    // round. Only the sun's shadow is looked up per pixel.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceParams;
        layout(location = 14) in vec4 instanceUv;
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec4 pointPosRange[8];
        uniform vec4 pointColor[8];
        uniform vec4 pointSpot[8];
        out vec2 fragUv;
        out vec3 unshadowed;   // ambient and lamps
        out vec3 sunDiffuse;
        out vec3 sunSpecular;
        // per object: not interpolated
        flat out vec4 fragColor;
        flat out vec4 fragParams;
        #ifdef SHADOWS
        out vec3 fragShadowPos;
        #endif
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // the model matrix itself turns normals right for rotations and for scales along the
            // shape's own axes (boxes); an inverse per vertex would cost more than it shows
            vec3 n = normalize(mat3(instanceModel) * vertexNormal);
            fragUv = vertexTexCoord * instanceUv.xy + instanceUv.zw;
            fragColor = instanceColor;
            fragParams = instanceParams;

            vec3 light = ambient;
            for (int i = 0; i < 8; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosRange[i].xyz - world.xyz;
                float dist2 = dot(d, d);
                float range2 = pointPosRange[i].w * pointPosRange[i].w;
                if (dist2 >= range2) continue;
                vec3 pl = d * inversesqrt(max(dist2, 1e-8));
                float k = 1.0 - dist2 / range2;
                float att = k * k;
                if (pointSpot[i].w > 0.0) att *= smoothstep(pointSpot[i].w, pointSpot[i].w + 0.05, dot(-pl, pointSpot[i].xyz));
                light += pointColor[i].rgb * (max(dot(n, pl), 0.0) * att);
            }
            unshadowed = light;

            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            sunDiffuse = sunColor * ndl;
            float gloss = instanceParams.y;
            sunSpecular = vec3(0.0);
            if (gloss > 0.0 && ndl > 0.0)
            {
                vec3 h = normalize(l + normalize(viewPos - world.xyz));
                sunSpecular = sunColor * (pow(max(dot(n, h), 0.0), mix(8.0, 64.0, gloss)) * gloss);
            }
            #ifdef SHADOWS
            // looked up a little off the surface, along its normal: no speckles of self-shadow
            // the sun's view is orthographic (w stays 1) and the matrix ends in the map's 0..1 range,
            // so the pixels get their map position without a divide or a rescale
            fragShadowPos = (lightViewProj * vec4(world.xyz + n * shadowNormalOffset, 1.0)).xyz;
            #endif
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// blood lowers the noise level at which spatter appears: 0.2 blends it in from 0.83 to 0.88,
    /// and 1 from 0.15 to 0.20. Shadow scales only the sun's diffuse and specular, so at strength
    /// 0.6 a fully shaded pixel keeps 0.4 of the sun, while ambient, lamps and emission stay whole.
    /// Pixels outside the map keep s at 1 and count as lit. shadowMap is a comparing sampler, so
    /// its texture needs compare mode, which CreateShadowMap turns on.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 unshadowed;
        in vec3 sunDiffuse;
        in vec3 sunSpecular;
        flat in vec4 fragColor;
        flat in vec4 fragParams;
        #ifdef SHADOWS
        in vec3 fragShadowPos;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        #endif
        uniform sampler2D texture0;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }

        void main()
        {
            vec4 base = fragColor;
            if (fragParams.w > 0.5) base *= texture(texture0, fragUv);
            float blood = fragParams.x;
            if (blood > 0.0)
            {
                // spatter fixed to the surface through its texture coordinates
                vec3 q = vec3(fragUv * 6.0, fragUv.x * 3.1);
                float n = noise(q) * 0.65 + noise(q * 2.7) * 0.35;
                float mask = smoothstep(1.0 - blood * 0.85, 1.05 - blood * 0.85, n);
                base.rgb = mix(base.rgb, vec3(0.38, 0.02, 0.02), mask);
            }
            float s = 1.0;
            #ifdef SHADOWS
            vec3 p = fragShadowPos;
            // a face turned from the sun gets none of its light: nothing for a shadow to take away
            if (sunDiffuse.r + sunDiffuse.g + sunDiffuse.b > 0.0 && p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
            {
                // the look-up compares the four nearest texels and blends them: a soft edge a texel wide
                float lit = texture(shadowMap, vec3(p.xy, p.z - 0.0015));
                s = mix(1.0, lit, shadowStrength);
            }
            #endif
            vec3 color = base.rgb * (unshadowed + sunDiffuse * s + fragParams.z) + sunSpecular * s;
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Here lightViewProj is the light's plain clip-space matrix, as gl_Position needs. LitVertex
    /// has a uniform of the same name that already includes the scale to 0..1, so the two are not
    /// interchangeable. The model sits at location 8 in both, which lets one instance block serve
    /// both passes.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        uniform mat4 lightViewProj;
        void main()
        {
            gl_Position = lightViewProj * instanceModel * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GL writes the depth itself; the white goes nowhere, as the pass masks colour writes. With no
    /// texture read or discard, a caster's whole shape goes into the map.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
