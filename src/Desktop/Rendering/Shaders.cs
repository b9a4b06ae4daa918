namespace Desktop.Rendering;

/// <summary>The GLSL of the scene: one lit shader for every mesh (instanced) and the sky gradient.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    // Half-Lambert sun plus a sky/ground ambient keeps every face bright and distinct; fog eases the far
    // scene into the horizon colour. The view is mirrored to make the world left-handed, so GL calls our
    // front faces back faces: gl_FrontFacing is true on the side we treat as the back.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform int u_unlit;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_cameraPos;
        uniform vec3 u_fogColor;
        uniform vec2 u_fog;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            vec4 base = u_color * fragColor;
            vec3 c = base.rgb;
            if (u_unlit == 0)
            {
                float wrap = dot(n, -u_lightDir) * 0.5 + 0.5;
                float sun = wrap * wrap;
                vec3 ambient = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
                c = base.rgb * (ambient * 0.75 + u_lightColor * sun * 0.6);
            }
            c += u_emission;
            if (u_fog.y > u_fog.x)
            {
                float f = clamp((length(fragPosition - u_cameraPos) - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0);
                c = mix(c, u_fogColor, f * f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    // Drawn over the whole picture before the world: the colour of each pixel's view direction.
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 u_resolution;
        uniform vec3 u_forward;
        uniform vec3 u_right;
        uniform vec3 u_up;
        uniform vec2 u_tan;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / u_resolution * 2.0 - 1.0;
            vec3 dir = normalize(u_forward + ndc.x * u_tan.x * u_right + ndc.y * u_tan.y * u_up);
            float h = dir.y;
            vec3 c = h >= 0.0 ? mix(u_horizon, u_top, pow(h, 0.55)) : u_horizon * mix(1.0, 0.82, clamp(-h * 4.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;
}
