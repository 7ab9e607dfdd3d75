namespace Engine;

/// <summary>
/// GLSL sources of the window host. One program draws every built-in shader: instanced meshes whose per-instance
/// colour rides in the unused last row of the instance matrix, lit or unlit, with the material looks (hit flash,
/// injury, found flash, shield glow, emission, tint, dissolve), the planar shadow pass, the sight-cone fan and the
/// depth pass that feeds it. Only the cutout variant may discard fragments: the opaque one keeps the early depth
/// test, which software renderers lean on.
/// </summary>
internal static class RaylibShaders
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeShadow = 2, ModeCone = 3, ModeDepth = 4;

    // the instance matrix sits at the same attribute slots in every program: a mesh's vertex array keeps the slots
    // an instanced draw set up, and another program must not find its normals there (past the library's own slots)

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform int mode;
        uniform vec3 lightDir;
        uniform float planeHeight;
        uniform float clipOffset;
        uniform vec3 coneCenter;
        uniform vec3 coneFwd;
        uniform vec3 coneRight;
        uniform float coneHalfAngle;
        uniform float coneRadius;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec3 fragNormal;
        out vec3 fragLight;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec3 fragLocal;
        out vec3 fragWorld;
        void main() {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            if (mode == 3) {
                // the cone's own fan: x is the share of the half-angle (-1..1), z the share of the radius
                float a = vertexPosition.x * coneHalfAngle;
                world = vec4(coneCenter + (coneRight * sin(a) + coneFwd * cos(a)) * vertexPosition.z * coneRadius * 1.02, 1.0);
            }
            if (mode == 2) {
                // flatten along the light onto the plane, lifted a hair so the floor does not hide it
                float h = planeHeight + 0.003 + clipOffset;
                vec3 l = vec3(lightDir.x, min(lightDir.y, -0.25), lightDir.z);
                float s = max((h - world.y) / l.y, 0.0);
                world.xyz += l * s;
                world.y = h;
            }
            fragWorld = world.xyz;
            fragLocal = vertexPosition;
            fragUv = vertexTexCoord;
            // PERF: for rotation x scale matrices the inverse transpose is the matrix over the squared column
            // lengths: no per-vertex inverse (software renderers shade vertices on one thread)
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = normalize(r * (vertexNormal / max(s2, vec3(1e-8))));
            // PERF: lighting per vertex; the pixels only blend it (the shapes are faceted, so it looks the same)
            float d = max(dot(fragNormal, -lightDir), 0.0);
            fragLight = mode == 0 ? vec3(ambient) + (1.0 - ambient) * d * lightColor : vec3(1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The flat program of the passes that need no shading: the depth rows of the sight cones' eyes and the
    /// ground shadows. Positions only, one varying: software renderers then set up and fill far less per pixel.
    /// </summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform int mode;
        uniform vec3 lightDir;
        uniform float planeHeight;
        uniform float clipOffset;
        out vec3 fragWorld;
        void main() {
            mat4 m = instanceTransform;
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            if (mode == 2) {
                float h = planeHeight + 0.003 + clipOffset;
                vec3 l = vec3(lightDir.x, min(lightDir.y, -0.25), lightDir.z);
                float s = max((h - world.y) / l.y, 0.0);
                world.xyz += l * s;
                world.y = h;
            }
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec3 fragWorld;
        uniform int mode;
        uniform vec4 shadowColor;
        uniform vec3 viewPos;
        uniform vec3 viewFwd;
        uniform float farClip;
        out vec4 finalColor;
        void main() {
            if (mode == 4) {
                float d = clamp(dot(fragWorld - viewPos, viewFwd) / farClip, 0.0, 1.0);
                float hi = floor(d * 255.0) / 255.0;
                finalColor = vec4(hi, fract(d * 255.0), 0.0, 1.0);
                return;
            }
            finalColor = shadowColor;
        }
        """;

    /// <summary>The fragment program; <see cref="Cutout"/> makes the variant that may discard (dissolve, sight cones).</summary>
    public static string Cutout(string source) => source.Replace("#version 330\n", "#version 330\n#define CUTOUT\n");

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec3 fragLocal;
        in vec3 fragWorld;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform int hasTexture;
        uniform int mode;
        uniform vec4 baseColor;
        uniform vec4 tintColor;
        uniform vec3 emission;
        uniform float hitFlash;
        uniform float injured;
        uniform float found;
        uniform float glow;
        uniform float dissolve;
        uniform vec4 shadowColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        uniform vec3 viewFwd;
        uniform float farClip;
        uniform float time;
        uniform vec3 coneCenter;
        uniform vec3 coneFwd;
        uniform vec3 coneRight;
        uniform float coneHalfAngle;
        uniform float coneRadius;
        uniform float coneHasDepth;
        uniform vec3 eyePos;
        uniform vec3 eyeFwd;
        uniform vec3 eyeRight;
        uniform float eyeTanHalf;
        uniform float eyeFar;
        uniform float coneRow;
        out vec4 finalColor;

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

        void main() {
            if (mode == 4) {
                // linear distance along the view as a share of the far clip, 16 bits over two channels
                float d = clamp(dot(fragWorld - viewPos, viewFwd) / farClip, 0.0, 1.0);
                float hi = floor(d * 255.0) / 255.0;
                finalColor = vec4(hi, fract(d * 255.0), 0.0, 1.0);
                return;
            }
            if (mode == 2) {
                finalColor = shadowColor;
                return;
            }
        #ifdef CUTOUT
            if (mode == 3) {
                vec3 v = fragWorld - coneCenter;
                vec2 g = vec2(dot(v, coneRight), dot(v, coneFwd));
                float dist = length(g);
                if (dist > coneRadius || g.y <= 0.0) discard;
                float ang = abs(atan(g.x, g.y));
                if (ang > coneHalfAngle) discard;
                if (coneHasDepth > 0.5) {
                    vec3 e = fragWorld - eyePos;
                    float ez = dot(e, eyeFwd);
                    if (ez > 0.05) {
                        float u = 0.5 + 0.5 * dot(e, eyeRight) / (ez * eyeTanHalf);
                        // a texel in from the picture's edge: the edge column may hold no geometry at all
                        vec4 s = texture(texture0, vec2(clamp(u, 2.0 / 256.0, 254.0 / 256.0), coneRow));
                        float occ = (s.r + s.g / 255.0) * eyeFar;
                        if (ez > occ + 0.05) discard;
                    }
                }
                float edge = smoothstep(coneRadius * 0.94, coneRadius, dist) + smoothstep(coneHalfAngle * 0.95, coneHalfAngle, ang);
                float a = baseColor.a * (0.45 - 0.2 * dist / coneRadius) + 0.35 * min(edge, 1.0);
                finalColor = vec4(baseColor.rgb, clamp(a, 0.0, 1.0));
                return;
            }
            // dissolve: 1 whole, -1 gone; the noise grows holes from the object's own surface
            if (noise(fragLocal * 6.0) * 2.0 - 1.0 > dissolve) discard;
        #endif
            vec4 c = fragColor * baseColor * tintColor;
            if (hasTexture == 1) c *= texture(texture0, fragUv);
            c.rgb *= fragLight;
            c.rgb += emission;
            if (injured > 0.0) c.rgb = mix(c.rgb, vec3(0.9, 0.15, 0.1), 0.3 + 0.15 * sin(time * 8.0));
            if (hitFlash > 0.0) c.rgb = mix(c.rgb, vec3(1.0, 0.1, 0.05), clamp(hitFlash, 0.0, 1.0) * 0.85);
            if (found > 0.0 && found < 5.0) c.rgb = mix(c.rgb, vec3(1.0), 0.6 * (0.5 + 0.5 * sin(found * 9.42)));
            if (glow > 0.0) {
                float rim = 1.0 - abs(dot(normalize(fragNormal), normalize(viewPos - fragWorld)));
                c.rgb += vec3(0.3, 0.75, 1.0) * clamp(glow * 0.5, 0.0, 1.0) * (0.35 + rim * rim);
            }
            finalColor = c;
        }
        """;
}
