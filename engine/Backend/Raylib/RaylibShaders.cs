namespace Engine;

/// <summary>
/// GLSL sources of the window host. Scene meshes draw instanced (the per-instance colour rides in the unused last
/// row of the instance matrix) through variants of one source, compiled per set of material features (lit,
/// texture, shield glow, dissolve, the sight-cone fan), so no pixel runs a branch or reads a value its look does not
/// use; the material looks (hit flash, injury, found flash, emission, tint) are folded into a factor and an offset.
/// A flat program draws the planar shadows (the sight cones' depth rows are worked out on the CPU). Only the dissolve and cone
/// variants may discard fragments: the others keep the early depth test, which software renderers lean on.
/// </summary>
internal static class RaylibShaders
{
    // the instance matrix sits at the same attribute slots in every program: a mesh's vertex array keeps the slots
    // an instanced draw set up, and another program must not find its normals there (past the library's own slots)

    /// <summary>Features of a scene variant; each is compiled in or out, so a variant has no branches and carries
    /// only the values its pixels read from one vertex to the next.</summary>
    [Flags]
    public enum Feature
    {
        None = 0,
        /// <summary>Lit by the sun (per vertex); else the colour as it is.</summary>
        Lit = 1,
        /// <summary>The material's texture.</summary>
        Texture = 2,
        /// <summary>The shield's rim glow (per pixel: it needs the normal and the view).</summary>
        Glow = 4,
        /// <summary>Dissolve holes (the only variant of the meshes that may discard).</summary>
        Dissolve = 8,
        /// <summary>The sight-cone fan cut by its eye's depth row.</summary>
        Cone = 16,
    }

    public const int VariantCount = 32;

    /// <summary>The sources of one variant: the feature switches as defines ahead of the shared text.</summary>
    public static (string Vertex, string Fragment) Variant(Feature f)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if ((f & Feature.Lit) != 0) defines.Append("#define LIT\n");
        if ((f & Feature.Texture) != 0) defines.Append("#define TEX\n");
        if ((f & Feature.Glow) != 0) defines.Append("#define GLOW\n");
        if ((f & Feature.Dissolve) != 0) defines.Append("#define DISSOLVE\n");
        if ((f & Feature.Cone) != 0) defines.Append("#define CONE\n");
        string head = defines.ToString();
        return (head + Vertex, head + Fragment);
    }

    // the instance matrix sits at the same attribute slots in every program: a mesh's vertex array keeps the slots
    // an instanced draw set up, and another program must not find its normals there (past the library's own slots)

    /// <summary>
    /// The vertex half of the scene variants. The material's look is linear in the lit colour (tint, emission,
    /// injury, hit flash and found flash are each a mix toward a fixed colour), so it is folded on the CPU into one
    /// factor (<c>lookMul</c>, applied here) and one offset (<c>lookAdd</c>, added per pixel after the texture).
    /// </summary>
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef CONE
        // PERF: every cone of a frame in one draw: each instance carries its cone and its eye
        layout(location = 10) in vec4 coneA;     // centre, half-angle
        layout(location = 11) in vec4 coneB;     // forward x and z, radius, whether it has an eye
        layout(location = 12) in vec4 coneColor;
        layout(location = 13) in vec4 eyeA;      // position, tangent of half the view
        layout(location = 14) in vec4 eyeB;      // forward, far clip
        layout(location = 15) in vec4 eyeC;      // right, row of the depth texture
        #else
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        #ifdef TEX
        in vec2 vertexTexCoord;
        out vec2 fragUv;
        #endif
        #ifdef CONE
        flat out vec4 fragConeColor;
        flat out vec4 fragConeParams;            // radius, whether it has an eye, the eye's tangent and far clip
        flat out float fragConeRow;
        // PERF: what the pixels need, all linear over a fan triangle, so interpolated exactly: the point on the ground
        // across and along the cone, its share of the half-angle (times its share of the radius, and that share),
        // and across and along its eye's view
        out vec4 fragCone;
        out vec2 fragEye;
        #else
        uniform vec4 tintColor;
        uniform float lookMul;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 fragColor;
        #endif
        #ifdef GLOW
        out vec3 fragNormal;
        out vec3 fragWorld;
        #endif
        #ifdef DISSOLVE
        out vec3 fragLocal;
        #endif
        void main() {
        #ifdef CONE
            // the cone's own fan: x is the share of the half-angle (-1..1), z the share of the radius
            float a = vertexPosition.x * coneA.w;
            vec3 fwd = vec3(coneB.x, 0.0, coneB.y);
            // right of forward seen from above
            vec3 right = vec3(-fwd.z, 0.0, fwd.x);
            vec2 ground = vec2(sin(a), cos(a)) * vertexPosition.z * coneB.z * 1.02;
            vec4 world = vec4(coneA.xyz + right * ground.x + fwd * ground.y, 1.0);
            fragCone = vec4(ground, vertexPosition.x * vertexPosition.z, vertexPosition.z);
            vec3 e = world.xyz - eyeA.xyz;
            fragEye = vec2(dot(e, eyeC.xyz), dot(e, eyeB.xyz));
            fragConeColor = coneColor;
            fragConeParams = vec4(coneB.z, coneB.w, eyeA.w, eyeB.w);
            fragConeRow = eyeC.w;
        #else
            mat4 m = instanceTransform;
            vec4 c = vec4(m[0].w, m[1].w, m[2].w, m[3].w) * tintColor;
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
        #if defined(LIT) || defined(GLOW)
            // PERF: for rotation x scale matrices the inverse transpose is the matrix over the squared column
            // lengths: no per-vertex inverse (software renderers shade vertices on one thread)
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
        #endif
        #ifdef LIT
            // PERF: lighting per vertex; the pixels only blend it (the shapes are faceted, so it looks the same)
            c.rgb *= vec3(ambient) + (1.0 - ambient) * max(dot(n, -lightDir), 0.0) * lightColor;
        #endif
            fragColor = vec4(c.rgb * lookMul, c.a);
        #endif
        #ifdef GLOW
            fragNormal = n;
            fragWorld = world.xyz;
        #endif
        #ifdef DISSOLVE
            fragLocal = vertexPosition;
        #endif
        #ifdef TEX
            fragUv = vertexTexCoord;
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The flat program of the planar and ground shadows: positions only, one colour. Software renderers then set
    /// up and fill far less per pixel.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform float planeHeight;
        uniform float clipOffset;
        void main() {
            mat4 m = instanceTransform;
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // flatten along the light onto the plane, lifted a hair so the floor does not hide it
            float h = planeHeight + 0.003 + clipOffset;
            vec3 l = vec3(lightDir.x, min(lightDir.y, -0.25), lightDir.z);
            float s = max((h - world.y) / l.y, 0.0);
            world.xyz += l * s;
            world.y = h;
            gl_Position = mvp * world;
        }
        """;

    public const string FlatFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() {
            finalColor = shadowColor;
        }
        """;

    private const string Fragment = """
        #ifdef TEX
        in vec2 fragUv;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        #ifdef CONE
        in vec4 fragCone;
        in vec2 fragEye;
        flat in vec4 fragConeColor;
        flat in vec4 fragConeParams;
        flat in float fragConeRow;
        uniform sampler2D texture0;
        void main() {
            float coneRadius = fragConeParams.x;
            vec4 baseColor = fragConeColor;
            // the fan has the cone's angle; its rim lies a little outside the radius
            float dist = length(fragCone.xy);
            if (dist > coneRadius || fragCone.y <= 0.0) discard;
            // PERF: the angle as a share of the half-angle, from the fan's own corners (a fan triangle spans under
            // two degrees, so this is the angle to far below a pixel): no arc tangent per pixel
            float share = abs(fragCone.z) / max(fragCone.w, 1e-6);
            if (fragConeParams.y > 0.5) {
                float ez = fragEye.y;
                if (ez > 0.05) {
                    float u = 0.5 + 0.5 * fragEye.x / (ez * fragConeParams.z);
                    // a texel in from the picture's edge: the edge column may hold no geometry at all
                    vec4 s = texture(texture0, vec2(clamp(u, 2.0 / 256.0, 254.0 / 256.0), fragConeRow));
                    float occ = (s.r + s.g / 255.0) * fragConeParams.w;
                    if (ez > occ + 0.05) discard;
                }
            }
            float edge = smoothstep(coneRadius * 0.94, coneRadius, dist) + smoothstep(0.95, 1.0, share);
            float a = baseColor.a * (0.45 - 0.2 * dist / coneRadius) + 0.35 * min(edge, 1.0);
            finalColor = vec4(baseColor.rgb, clamp(a, 0.0, 1.0));
        }
        #else
        in vec4 fragColor;
        uniform vec3 lookAdd;
        #ifdef GLOW
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec3 viewPos;
        uniform float glow;
        #endif
        #ifdef DISSOLVE
        in vec3 fragLocal;
        uniform float dissolve;

        float hash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x) {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }
        #endif
        void main() {
        #ifdef DISSOLVE
            // dissolve: 1 whole, -1 gone; the noise grows holes from the object's own surface
            if (noise(fragLocal * 6.0) * 2.0 - 1.0 > dissolve) discard;
        #endif
            vec4 c = fragColor;
        #ifdef TEX
            c *= texture(texture0, fragUv);
        #endif
            c.rgb += lookAdd;
        #ifdef GLOW
            float rim = 1.0 - abs(dot(normalize(fragNormal), normalize(viewPos - fragWorld)));
            c.rgb += vec3(0.3, 0.75, 1.0) * clamp(glow * 0.5, 0.0, 1.0) * (0.35 + rim * rim);
        #endif
            finalColor = c;
        }
        #endif
        """;
}
