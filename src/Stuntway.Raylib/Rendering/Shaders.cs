namespace Stuntway.Raylib;

/// <summary>
/// GLSL 330 sources. All three shaders work in GL space (engine Z mirrored). Lighting is per
/// vertex and fog per pixel: under software GL the fragment stage is the cost, so it only
/// samples one small pattern texture and mixes.
/// </summary>
internal static class Shaders
{
    // Pattern textures encode: r = blend from the first to the second colour, g = brightness / 2.
    const string PatternFragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragLight;
        in vec3 fragWorld;
        in vec4 fragColorA;
        in vec4 fragColorB;
        uniform sampler2D texture0;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 p = texture(texture0, fragUv);
            vec4 c = mix(fragColorA, fragColorB, p.r);
            vec3 rgb = c.rgb * (p.g * 2.0) * fragLight;
            float fog = clamp((length(fragWorld - camPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), c.a);
        }
        """;

    public const string StaticFragment = PatternFragment;
    public const string DynamicFragment = PatternFragment;

    /// <summary>
    /// Merged static geometry: positions are already in GL world space, pattern coordinates are
    /// baked, the colour holds the baked light / 2, and texcoord2.x the material slot whose
    /// colours and offset come from uniform arrays (so recolouring never rebuilds a mesh).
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
        uniform vec4 slotParams[16];
        out vec2 fragUv;
        out vec3 fragLight;
        out vec3 fragWorld;
        out vec4 fragColorA;
        out vec4 fragColorB;
        void main()
        {
            int s = int(vertexTexCoord2.x + 0.5);
            vec4 prm = slotParams[s];
            fragUv = vertexTexCoord + prm.xy;
            fragLight = mix(vertexColor.rgb * 2.0, vec3(1.0), prm.z);
            fragColorA = slotColorA[s];
            fragColorB = slotColorB[s];
            fragWorld = vertexPosition;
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
        uniform vec4 colorA;
        uniform vec4 colorB;
        uniform vec4 params;   // x: 1 / pattern scale, y: road (keep u across), zw: offset
        uniform float emissive;
        out vec2 fragUv;
        out vec3 fragLight;
        out vec3 fragWorld;
        out vec4 fragColorA;
        out vec4 fragColorB;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            float ndl = max(dot(n, sunDir), 0.0);
            vec3 lit = ambient * (0.85 + 0.3 * n.y) + sunColor * ndl;
            fragLight = mix(lit, vec3(1.0), emissive);
            float su = length(m * vertexTangent.xyz) * vertexTangent.w;
            vec3 vdir = cross(vertexNormal, vertexTangent.xyz);
            float sv = length(m * vdir) * vertexTexCoord2.x;
            vec2 uv = vertexTexCoord * vec2(su, sv) * params.x;
            if (params.y > 0.5) uv.x = su < 1.5 ? 0.25 : vertexTexCoord.x;
            fragUv = uv + params.zw;
            fragColorA = colorA;
            fragColorB = colorB;
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Sky on a unit sphere around the camera, drawn after the opaque geometry at the far plane
    /// (xyww) so only uncovered pixels pay for it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform sampler2D texture0;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec4 cloudParams;   // xy: cos and sin of the turn, z: clouds on, w: time drift
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            float y = d.y;
            vec3 col = y > 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.55)) : mix(skyHorizon, skyGround, min(1.0, -y * 8.0));
            float s = max(dot(d, sunDir), 0.0);
            col += sunColor * (smoothstep(0.9993, 0.9997, s) * 1.2 + pow(s, 16.0) * 0.28 + pow(s, 3.0) * 0.08);
            if (cloudParams.z > 0.5 && y > 0.0)
            {
                // GL z is mirrored: the engine's horizontal direction is (x, -z).
                vec2 h = vec2(d.x, -d.z) / (y + 0.12);
                vec2 r = vec2(h.x * cloudParams.x - h.y * cloudParams.y, h.x * cloudParams.y + h.y * cloudParams.x);
                float c = texture(texture0, r * 0.18 + vec2(cloudParams.w, 0.0)).r;
                c = smoothstep(0.5, 0.78, c) * smoothstep(0.0, 0.22, y);
                col = mix(col, vec3(1.0), c * 0.8);
            }
            finalColor = vec4(col, 1.0);
        }
        """;
}
