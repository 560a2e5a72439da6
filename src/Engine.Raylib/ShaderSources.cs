/*
 * Holds the GLSL text that SceneRenderer pairs into programs: one mesh vertex shader for lit and
 * unlit, one screen vertex shader for sky and particles, and a separate pair for the vignette. The
 * lit and unlit fragments are joined at compile time from shared inputs, shared fog code and their
 * own main. Uniform names are the link to the C# side, where SceneRenderer sets them by string, so
 * a rename has to be made in both places. Names such as vertexPosition, mvp, matModel, colDiffuse
 * and texture0 are the ones raylib looks up itself.
 */
namespace StickyBlob.Engine.Raylib;

/// <summary>GLSL 330 sources of the built-in shaders, compiled when the window opens.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Passes world-space position and normal to the fragment stage. The normal uses w = 0, so
    /// translation does not affect it. gradientT is taken from the untransformed vertex height, so
    /// a gradient turns and scales with its object: with a range of -0.5 to 0.5, a vertex at y =
    /// 0.25 gets 0.75. The floor of 1e-5 keeps an empty range from dividing by zero.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 gradientRange;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float gradientT;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gradientT = clamp((vertexPosition.y - gradientRange.x) / max(gradientRange.y - gradientRange.x, 1e-5), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // What the mesh vertex shader hands the lit and unlit fragment shaders, and their material uniforms.
    private const string MeshFragmentInputs = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float gradientT;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int useGradient;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        """;

    // Fog shared by the lit and unlit shaders: linear distance fog, or the screen-space gradient fog.
    private const string FogFunctions = """
        uniform vec3 viewPos;
        uniform int fogMode;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec4 fogTopColor;
        uniform vec4 fogBottomColor;
        uniform vec2 screenFog;
        uniform vec2 resolution;
        uniform vec2 viewOrigin;
        uniform float farClip;
        vec3 applyFog(vec3 color)
        {
            float d = length(viewPos - fragPosition);
            if (fogMode == 1)
            {
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0);
                return mix(color, fogColor.rgb, f * fogColor.a);
            }
            if (fogMode == 2)
            {
                float f = clamp((d / farClip - screenFog.x) / max(screenFog.y, 1e-4), 0.0, 1.0);
                vec4 fc = mix(fogBottomColor, fogTopColor, clamp((gl_FragCoord.y - viewOrigin.y) / resolution.y, 0.0, 1.0));
                return mix(color, fc.rgb, f * fc.a);
            }
            return color;
        }
        """;

    /// <summary>
    /// The shared inputs must come first because they carry the #version line, and the fog code
    /// must follow them because it reads fragPosition. The blank first line of each joined block
    /// supplies the line break that a raw string lacks at its end. Ambient runs from 0.6 for a
    /// normal facing down to 1.0 facing up. A surface edge-on to a light has dot 0, so wrap is 0.5
    /// and it receives 0.25 of the light; one facing away receives none. Highlights and rim are
    /// added after the base colour, so dark surfaces show them too.
    /// </summary>
    public const string LitFragment = MeshFragmentInputs + """

        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float glossiness;
        uniform int useSpecDir;
        uniform vec3 specDir;
        uniform int mirrored;
        out vec4 finalColor;
        """ + FogFunctions + """

        void main()
        {
            vec4 base = (useGradient == 1 ? mix(bottomColor, topColor, gradientT) : colDiffuse) * fragColor;
            base *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            // Under a mirroring transform the outside of the mesh is wound the other way round.
            bool front = gl_FrontFacing != (mirrored == 1);
            if (!front) { n = -n; }
            vec3 v = normalize(viewPos - fragPosition);
            // Sky above, a darker bounce below: ambient that still shows the shape.
            vec3 light = ambient * (0.8 + 0.2 * n.y);
            vec3 specular = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= lightCount) { break; }
                vec3 l = -lightDir[i];
                // Wrapped diffuse: soft terminator, no black back sides.
                float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
                light += lightColor[i] * wrap * wrap;
                vec3 sd = useSpecDir == 1 ? normalize(specDir) : l;
                vec3 h = normalize(sd + v);
                specular += lightColor[i] * pow(max(dot(n, h), 0.0), 40.0) * glossiness * 0.6;
            }
            // A faint rim keeps silhouettes readable against the sky.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15;
            vec3 color = base.rgb * light + specular + rim * ambient;
            finalColor = vec4(applyFog(color), base.a);
        }
        """;

    /// <summary>
    /// Gradient or flat colour times vertex colour and texture, with fog but no lights. Fog changes
    /// only the colour and leaves alpha alone. In mode 1, a range of 10 to 30 and a distance of 20
    /// give f = 0.5, which the fog colour's alpha then scales. Mode 2 measures distance as a share
    /// of the far plane: with farClip 100, start 0.2 and length 0.4, a distance of 40 gives (0.4 -
    /// 0.2) / 0.4 = 0.5, and the fog colour depends on the pixel's height in the view.
    /// </summary>
    public const string UnlitFragment = MeshFragmentInputs + """

        out vec4 finalColor;
        """ + FogFunctions + """

        void main()
        {
            vec4 base = (useGradient == 1 ? mix(bottomColor, topColor, gradientT) : colDiffuse) * fragColor;
            base *= texture(texture0, fragTexCoord);
            finalColor = vec4(applyFog(base.rgb), base.a);
        }
        """;

    /// <summary>
    /// Serves geometry that goes through rlgl's batch, which supplies mvp: the 2D projection for
    /// the sky rectangle, the camera's matrices for lines and particles. The sky fragment ignores
    /// the texture coordinate and works from gl_FragCoord, while the particle fragment needs it to
    /// run from 0 to 1 across each quad, as its falloff is measured from the centre at 0.5.
    /// </summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sky behind everything: the view ray's height blends horizon into zenith.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec2 viewOrigin;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform float exponent;
        out vec4 finalColor;
        void main()
        {
            // The frame may sit in part of the target (bars around it): its own pixels, not the target's.
            vec2 pixel = gl_FragCoord.xy - viewOrigin;
            vec2 ndc = pixel / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float t = pow(clamp(dir.y, 0.0, 1.0), exponent);
            // Below the horizon the sky keeps the horizon colour, so fogged ground meets it without a seam.
            vec3 c = mix(bottomColor.rgb, topColor.rgb, t);
            // A whisper of noise breaks up banding in the long gradient.
            float noise = fract(sin(dot(pixel, vec2(12.9898, 78.233))) * 43758.5453) / 255.0;
            finalColor = vec4(c + noise, 1.0);
        }
        """;

    /// <summary>A frame around the screen: the ring mesh is placed in clip space, inner corners pulled in by the width.</summary>
    public const string VignetteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform float width;
        uniform float ratio;
        uniform float vertical;
        out vec2 fragTexCoord;
        out float inner;
        void main()
        {
            inner = vertexTexCoord.x;
            vec2 p = vertexPosition.xy;
            // Same thickness in pixels on both axes: the short side's share is scaled by the aspect ratio.
            vec2 thickness = vertical > 0.5 ? vec2(width, width * ratio) : vec2(width / max(ratio, 1e-4), width);
            vec2 q = p * (1.0 - inner * thickness);
            fragTexCoord = q * 0.5 + 0.5;
            gl_Position = vec4(q, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Colours the ring that VignetteVertex places. There, inner is 0 on the outer edge and 1 on
    /// the inner one; in a vertical 1000 by 2000 view with width 0.1 and ratio 0.5, the thickness
    /// is 0.1 × 500 = 50 pixels sideways and 0.05 × 1000 = 50 upwards. Without a texture, alpha
    /// falls smoothly from full at the outer edge to 0 at the inner one. With a texture that fade
    /// is skipped and the image, stretched over the whole view, decides the shape. Transparency
    /// multiplies alpha, so 1 is full strength and 0 is invisible.
    /// </summary>
    public const string VignetteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in float inner;
        uniform sampler2D texture0;
        uniform int useTexture;
        uniform vec4 tint;
        uniform float transparency;
        out vec4 finalColor;
        void main()
        {
            vec4 c = tint;
            if (useTexture == 1) { c *= texture(texture0, fragTexCoord); }
            else { c.a *= smoothstep(0.0, 1.0, 1.0 - inner); }
            finalColor = vec4(c.rgb, c.a * transparency);
        }
        """;

    /// <summary>Soft round particles and ribbons: vertex colour with a radial falloff from the quad's centre.</summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int round;
        out vec4 finalColor;
        void main()
        {
            float a = 1.0;
            if (round == 1)
            {
                float d = length(fragTexCoord * 2.0 - 1.0);
                a = 1.0 - smoothstep(0.55, 1.0, d);
                if (a <= 0.0) { discard; }
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;
}
