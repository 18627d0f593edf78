namespace Stuntway.Raylib;

/// <summary>
/// GLSL 330 sources, all in GL space (engine Z mirrored). Under software GL the fragment stage
/// is the cost, so light is worked out per vertex and folded into the two pattern colours; a
/// pixel samples one small texture, mixes, and fogs by view depth.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Pattern textures hold r = blend from the first to the second colour, g = brightness / 2.
    /// The colours arrive lit; fragFogAlpha.x is the view depth (affine in position, so exact
    /// under perspective-correct interpolation however big the triangle), y the alpha.
    /// </summary>
    public const string PatternFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragA;
        in vec3 fragB;
        in vec2 fragFogAlpha;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start, 1 / (end - start)
        out vec4 finalColor;
        void main()
        {
            vec4 p = texture(texture0, fragUv);
            float fog = clamp((fragFogAlpha.x - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(mix(fragA, fragB, p.r) * (p.g * 2.0), fogColor, fog), fragFogAlpha.y);
        }
        """;

    /// <summary>
    /// <see cref="PatternFragment"/> for the patterns whose blend to the second colour is 0 in every
    /// texel (plain, grass, noise): the mix to it gives the first colour exactly, so it is left out.
    /// </summary>
    public const string GreyPatternFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragA;
        in vec2 fragFogAlpha;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec2 fogRange;         // start, 1 / (end - start)
        out vec4 finalColor;
        void main()
        {
            float g = texture(texture0, fragUv).g;
            float fog = clamp((fragFogAlpha.x - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(fragA * (g * 2.0), fogColor, fog), fragFogAlpha.y);
        }
        """;

    /// <summary>Counts shaded fragments: each adds its class's unit, blended additively (the bench's overdraw count).</summary>
    public const string CountFragment = """
        #version 330
        uniform vec4 countColor;
        out vec4 finalColor;
        void main() { finalColor = countColor; }
        """;

    /// <summary>
    /// Merged static geometry: positions already in GL world space, pattern coordinates baked,
    /// the vertex colour holds the baked light / 2 and texcoord2.x the material slot whose colours
    /// and offset come from uniform arrays (so recolouring never rebuilds a mesh).
    /// </summary>
    public const string StaticVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 slotColorA[16];
        uniform vec4 slotColorB[16];
        uniform vec4 slotParams[16];   // xy: texture offset, z: emissive
        uniform vec3 camPos;
        uniform vec3 camForward;
        out vec2 fragUv;
        out vec3 fragA;
        out vec3 fragB;
        out vec2 fragFogAlpha;
        void main()
        {
            int s = int(vertexTexCoord2.x + 0.5);
            vec4 prm = slotParams[s];
            vec4 a = slotColorA[s];
            vec3 light = mix(vertexColor.rgb * 2.0, vec3(1.0), prm.z);
            fragA = a.rgb * light;
            fragB = slotColorB[s].rgb * light;
            fragFogAlpha = vec2(dot(vertexPosition - camPos, camForward), a.a);
            fragUv = vertexTexCoord + prm.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Moving geometry, instanced. The mesh is in engine object space; instanceTransform maps it
    /// to GL world space (mirror included). vertexTangent.xyz is the object-space U direction and
    /// .w metres per U; vertexTexCoord2.x metres per V: with the instance scale they make the
    /// pattern world-sized whatever the object's scale.
    /// </summary>
    public const string DynamicVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 camForward;
        uniform vec4 colorA;
        uniform vec4 colorB;
        uniform vec4 params;   // x: 1 / pattern scale, y: road (keep u across), zw: offset
        uniform float emissive;
        out vec2 fragUv;
        out vec3 fragA;
        out vec3 fragB;
        out vec2 fragFogAlpha;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 lit = mix(ambient * (0.85 + 0.3 * n.y) + sunColor * ndl, vec3(1.0), emissive);
            fragA = colorA.rgb * lit;
            fragB = colorB.rgb * lit;
            fragFogAlpha = vec2(dot(world.xyz - camPos, camForward), colorA.a);
            float su = length(m * vertexTangent.xyz) * vertexTangent.w;
            float sv = length(m * cross(vertexNormal, vertexTangent.xyz)) * vertexTexCoord2.x;
            vec2 uv = vertexTexCoord * vec2(su, sv) * params.x;
            if (params.y > 0.5) uv.x = su < 1.5 ? 0.25 : vertexTexCoord.x;
            fragUv = uv + params.zw;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Sky on a unit sphere around the camera, drawn after the opaque geometry at the far plane
    /// (xyww) so only uncovered pixels pay for it. Gradient, glow and the cloud layer's
    /// coordinates are per vertex (the dome is fine enough); a pixel adds clouds and the sun disc.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 cloudParams;   // xy: cos and sin of the turn, z: clouds on
        out vec3 dir;
        out vec3 skyColor;
        out vec3 cloudUvMask;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            float y = d.y;
            vec3 col = y > 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.55)) : mix(skyHorizon, skyGround, min(1.0, -y * 8.0));
            float s = max(dot(d, sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
            skyColor = col + sunColor * (s8 * s8 * 0.3 + s2 * s * 0.08);
            // GL z is mirrored: the engine's horizontal direction is (x, -z).
            vec2 h = vec2(d.x, -d.z) / (max(y, 0.0) + 0.12);
            vec2 r = vec2(h.x * cloudParams.x - h.y * cloudParams.y, h.x * cloudParams.y + h.y * cloudParams.x);
            cloudUvMask = vec3(r * 0.18, cloudParams.z * smoothstep(0.0, 0.22, y));
            dir = d;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// The sky's pixels away from the sun: the gradient and clouds without the sun disc, which is
    /// exactly nothing there (the renderer draws the full <see cref="SkyFragment"/> in a box round the sun).
    /// </summary>
    public const string SkyFragmentNoSun = """
        #version 330
        in vec3 skyColor;
        in vec3 cloudUvMask;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 col = skyColor;
            if (cloudUvMask.z > 0.001)
            {
                float c = smoothstep(0.5, 0.78, texture(texture0, cloudUvMask.xy).r) * cloudUvMask.z;
                col = mix(col, vec3(1.0), c * 0.8);
            }
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Cosine of the sun disc's outer edge in <see cref="SkyFragment"/> (its smoothstep's upper end is inside it).</summary>
    public const float SunDiscEdgeCos = 0.9993f;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        in vec3 skyColor;
        in vec3 cloudUvMask;
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            float s = dot(dir, sunDir) * inversesqrt(dot(dir, dir));
            vec3 col = skyColor + sunColor * smoothstep(0.9993, 0.9997, s) * 1.2;
            if (cloudUvMask.z > 0.001)
            {
                float c = smoothstep(0.5, 0.78, texture(texture0, cloudUvMask.xy).r) * cloudUvMask.z;
                col = mix(col, vec3(1.0), c * 0.8);
            }
            finalColor = vec4(col, 1.0);
        }
        """;
}
