namespace CityBus.Engine.Desktop;

/// <summary>
/// GLSL 330 sources of the scene's lit shader: a sun, ambient light, distance fog, texture × colour, emission,
/// and up to <see cref="MaxLocalLights"/> spot and point lights (headlights, street lamps) worked out per pixel,
/// so a pool of light shows on the big flat road triangles.
/// Separate shapes bring their model matrix, colour, emission and tiling as instance attributes; merged static
/// meshes are already in world space and carry colour and emission per vertex.
/// </summary>
internal static class LitShader
{
    /// <summary>First attribute location of the per-instance data (a mat4 takes four).</summary>
    public const int InstanceModel = 8, InstanceColor = 12, InstanceEmissive = 13, InstanceUv = 14;

    /// <summary>Spot and point lights a frame can have.</summary>
    public const int MaxLocalLights = 8;

    // What both vertex shaders read of a mesh and hand on to the fragment shader.
    private const string MeshInputs = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;

        """;

    // Light is worked out per vertex: the scene is mostly flat faces, where that is exact, and the software
    // rasteriser pays per pixel for every instruction and every value handed on. Fog goes by view depth, which
    // interpolates exactly across a triangle however large (the ground is a few huge ones), so one float does it.
    private const string Outputs = """
        uniform mat4 viewProjection;
        uniform vec3 lightDir;    // the way the light travels, normalised
        uniform vec3 lightColor;  // colour times intensity
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        out vec4 fragLit;         // colour times light, and alpha
        out vec3 fragEmissive;
        out float fragDepth;
        out vec3 fragWorld;       // for the spot and point lights, per pixel
        out vec3 fragBase;        // the surface colour they light

        vec3 lightFor(vec3 normal)
        {
            vec3 n = normalize(normal);
            float direct = max(dot(n, -lightDir), 0.0);
            // Surfaces facing the sky get a little more ambient than those facing the ground.
            float hemi = 0.85 + 0.15 * n.y;
            return ambient * hemi + lightColor * direct;
        }

        """;

    public const string Vertex = MeshInputs + """
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceEmissive;
        layout(location = 14) in vec4 instanceUv;   // tiling in xy, offset in zw

        """ + Outputs + """
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * instanceUv.xy + instanceUv.zw;
            // The cofactor matrix turns normals correctly under uneven scale without an inverse per vertex.
            mat3 m = mat3(instanceModel);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 light = lightFor(cof * vertexNormal * sign(dot(m[0], cross(m[1], m[2]))));
            fragLit = vec4(instanceColor.rgb * light, instanceColor.a);
            fragEmissive = instanceEmissive.rgb;
            fragWorld = world.xyz;
            fragBase = instanceColor.rgb;
            gl_Position = viewProjection * world;
            fragDepth = gl_Position.w;
        }
        """;

    /// <summary>For merged static meshes: already in world space, colour and emission per vertex (emission in the tangent slot).</summary>
    public const string StaticVertex = MeshInputs + """
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;

        """ + Outputs + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragLit = vec4(vertexColor.rgb * lightFor(vertexNormal), vertexColor.a);
            fragEmissive = vertexTangent.rgb;
            fragWorld = vertexPosition;
            fragBase = vertexColor.rgb;
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    /// <summary>
    /// The fragment shader; without <paramref name="textured"/> it reads no texture (plain shapes are most of the
    /// pixels), and without <paramref name="localLights"/> it has no spot or point lights. Leaving their code out, and
    /// with it two of the values handed on from the vertices, saves far more than a light count of zero does: the
    /// software rasteriser pays for every value it interpolates, and for the lights' loop even when it runs no times.
    /// In a street scene by day that was half of the frame. The scene takes the version without whenever no such
    /// light is on.
    /// </summary>
    public static string Fragment(bool textured, bool localLights = true)
    {
        string colour = textured
            ? "    vec4 t = texture(texture0, fragTexCoord);\n    vec3 lit = t.rgb * fragLit.rgb + fragEmissive;\n    float alpha = t.a * fragLit.a;\n"
            : "    vec3 lit = fragLit.rgb + fragEmissive;\n    float alpha = fragLit.a;\n";
        if (localLights)
            colour += (textured ? "    vec3 base = t.rgb * fragBase;\n" : "    vec3 base = fragBase;\n")
                + "    if (localCount > 0) lit += base * localLight();\n";
        return FragmentInputs + (localLights ? LocalLights : "") + "void main()\n{\n" + colour + FogAndOutput;
    }

    private const string FragmentInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragLit;
        in vec3 fragEmissive;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec2 fogRange;    // start, end; no fog when end <= start
        out vec4 finalColor;

        """;

    private const string LocalLights = """
        in vec3 fragWorld;
        in vec3 fragBase;
        uniform int localCount;
        uniform vec4 localPos[8];   // position, range
        uniform vec4 localDir[8];   // direction, cosine of the cone's half angle (-2 for a point light)
        uniform vec3 localColor[8]; // colour times intensity

        vec3 localLight()
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < localCount; i++)
            {
                vec3 d = fragWorld - localPos[i].xyz;
                float dist = length(d);
                float fall = clamp(1.0 - dist / localPos[i].w, 0.0, 1.0);
                if (fall <= 0.0) continue;
                float c = dot(d / max(dist, 0.001), localDir[i].xyz);
                float cone = localDir[i].w < -1.0 ? 1.0 : smoothstep(localDir[i].w, localDir[i].w + 0.08, c);
                sum += localColor[i] * fall * fall * cone;
            }
            return sum;
        }

        """;

    private const string FogAndOutput = """
            float f = 0.0;
            if (fogRange.y > fogRange.x)
                f = clamp((fragDepth - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, f), alpha);
        }

        """;
}
