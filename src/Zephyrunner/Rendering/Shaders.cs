namespace Zephyrunner.Rendering;

/// <summary>The GLSL 330 programs of the scene renderer: the lit surface shader and the sky dome.</summary>
internal static class Shaders
{
    private const string Version = "#version 330\n";

    /// <summary>
    /// Compiles one variant of a program: <paramref name="defines"/> (lines of "#define NAME 1") go after the
    /// version line of both stages. A program that does not build means the GL is too old to play on.
    /// </summary>
    public static Raylib_cs.Shader Compile(string vertex, string fragment, string defines, string name)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(
            vertex.Replace(Version, Version + defines, StringComparison.Ordinal),
            fragment.Replace(Version, Version + defines, StringComparison.Ordinal));
        if (!Raylib_cs.Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"the {name} shader did not compile (OpenGL 3.3 is needed)");
        }

        return shader;
    }

    /// <summary>
    /// Sets a uniform of <paramref name="shader"/> when the variant has it: the compiler drops what a variant
    /// does not read, and its location is then -1.
    /// </summary>
    public static void SetIfUsed(Raylib_cs.Shader shader, int location, System.Numerics.Vector3 value)
    {
        if (location >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(shader, location, value, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }

    /// <inheritdoc cref="SetIfUsed(Raylib_cs.Shader, int, System.Numerics.Vector3)"/>
    public static void SetIfUsed(Raylib_cs.Shader shader, int location, System.Numerics.Vector4 value)
    {
        if (location >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(shader, location, value, Raylib_cs.ShaderUniformDataType.Vec4);
        }
    }

    /// <inheritdoc cref="SetIfUsed(Raylib_cs.Shader, int, System.Numerics.Vector3)"/>
    public static void SetIfUsed(Raylib_cs.Shader shader, int location, float value)
    {
        if (location >= 0)
        {
            Raylib_cs.Raylib.SetShaderValue(shader, location, value, Raylib_cs.ShaderUniformDataType.Float);
        }
    }

    /// <summary>Most point lights one draw takes into account (the nearest to the camera win).</summary>
    public const int MaxPointLights = 4;

    // Sun and ambient light are worked out per vertex: for the flat faces of a city that is exact, and it
    // keeps the per-pixel work on a software renderer to a texture fetch, a multiply and the fog (which
    // stays per pixel, as a big ground plane has its corners far away). The normal is only passed on to the
    // variants that light or reflect per pixel.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform vec3 sunToward;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef PER_PIXEL_NORMAL
        out vec3 fragNormal;
        #endif
        #ifdef POINT_LIGHTS
        out vec3 fragTint;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            #ifdef UNLIT
            fragColor = vertexColor;
            #else
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            #ifdef PER_PIXEL_NORMAL
            fragNormal = n;
            #endif
            #ifdef POINT_LIGHTS
            fragTint = vertexColor.rgb;
            #endif
            // Sky above, bounced ground light below: flat ambient makes boxes look like cut-outs. The vertex
            // colour carries the light, so each pixel multiplies once.
            vec3 light = ambient * (0.7 + 0.3 * n.y) + sunColor * max(dot(n, sunToward), 0.0);
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One variant per feature set (see LitProgram): llvmpipe runs both sides of a branch under a mask, so a
    // branch on a uniform costs every pixel the work of the side not taken.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef PER_PIXEL_NORMAL
        in vec3 fragNormal;
        #endif
        #ifdef POINT_LIGHTS
        in vec3 fragTint;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float reflectivity;
        uniform vec3 sunToward;
        uniform vec3 sunColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec2 screenSize;
        uniform vec2 reflectionFlip;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        uniform vec4 nearFade;
        out vec4 finalColor;
        void main()
        {
            #ifdef NEAR_FADE
            // Screen-door see-through of what stands on the line from the lens to what it looks at (nearFade.xyz),
            // up to nearFade.w along it: one pixel in seven stays, all of them past that and a metre off the line,
            // so the street under the lens and the car itself stay whole.
            vec3 sight = normalize(nearFade.xyz - cameraPos);
            vec3 toFrag = fragPosition - cameraPos;
            float along = dot(toFrag, sight);
            float off = length(toFrag - sight * along);
            float keep = mix(0.15, 1.0, max(smoothstep(nearFade.w - 0.8, nearFade.w, along), smoothstep(0.7, 1.1, off)));
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            if (noise > keep) discard;
            #endif
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            #ifdef CUTOUT
            if (base.a * fragColor.a < 0.01) discard;
            #endif
            vec3 color = base.rgb * fragColor.rgb + emission;
            #ifdef PER_PIXEL_NORMAL
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            #endif
            #ifdef POINT_LIGHTS
            vec3 point = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float len = length(d);
                float fall = clamp(1.0 - len / pointPosRange[i].w, 0.0, 1.0);
                point += pointColor[i] * max(dot(n, d / max(len, 0.0001)), 0.0) * fall * fall;
            }
            color += base.rgb * fragTint * point;
            #endif
            #ifdef REFLECTION
            vec3 v = normalize(cameraPos - fragPosition);
            vec3 h = normalize(sunToward + v);
            vec3 glint = sunColor * pow(max(dot(n, h), 0.0), 160.0) * reflectivity;
            // The view from below the plane is the mirror image turned over; the texture says which way.
            vec2 s = gl_FragCoord.xy / screenSize;
            s = mix(s, 1.0 - s, reflectionFlip) + (base.rg - 0.3) * 0.03;
            // Water takes some of its own colour into what it mirrors, and a little of the light.
            vec3 mirrored = texture(texture1, s).rgb * min(vec3(1.0), 0.6 + base.rgb * 0.8);
            float fresnel = 0.3 + 0.7 * pow(1.0 - max(dot(n, v), 0.0), 3.0);
            color = mix(color, mirrored, clamp(reflectivity * fresnel, 0.0, 1.0)) + glint;
            #endif
            // fogParams: start, 1 / (end - start), and 0 when fog is off; no branch, see above.
            float f = clamp((length(cameraPos - fragPosition) - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(color, fogColor, f), base.a * fragColor.a);
        }
        """;

    // The gradient, the sun's glow and the cloud coordinates are worked out per vertex of a finely divided
    // dome; each pixel then costs one texture fetch.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunToward;
        uniform vec3 sunColor;
        uniform float rotation;
        uniform float cloudCover;
        out vec3 skyColor;
        out vec3 cloudColor;
        out vec2 cloudUv;
        out float cloudAlpha;
        out vec3 turnedDir;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            float c = cos(rotation);
            float s = sin(rotation);
            vec3 r = vec3(c * d.x - s * d.z, d.y, s * d.x + c * d.z);
            turnedDir = r;
            vec3 col;
            if (d.y >= 0.0)
            {
                col = mix(horizonColor, colDiffuse.rgb, pow(d.y, 0.45));
            }
            else
            {
                col = mix(horizonColor, groundColor, clamp(pow(-d.y, 0.35) * 1.2, 0.0, 1.0));
            }
            float sd = max(dot(d, sunToward), 0.0);
            skyColor = col + sunColor * (pow(sd, 12.0) * 0.22 + pow(sd, 3.0) * 0.06);
            cloudColor = mix(horizonColor * 0.85, vec3(1.0), 0.65) + sunColor * pow(sd, 6.0) * 0.35;
            float up = max(r.y, 0.0);
            cloudUv = r.xz / (up + 0.12) * 0.18;
            cloudAlpha = cloudCover * smoothstep(0.0, 0.22, d.y);
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // Pinned to the far plane: the dome is always behind everything.
            gl_Position = p.xyww;
            gl_Position.z = gl_Position.w * 0.99999;
        }
        """;

    // One variant per sky kind (see SkyProgram), so no pixel pays for the kind not drawn.
    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        in vec3 cloudColor;
        in vec2 cloudUv;
        in float cloudAlpha;
        in vec3 turnedDir;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            #ifdef PANORAMA
            // An equirectangular picture: longitude across, latitude down. Level 0 only, because the
            // longitude wraps and a mip chosen across the wrap would draw a seam.
            vec3 d = normalize(turnedDir);
            vec2 uv = vec2(atan(d.z, d.x) * 0.15915494 + 0.5, acos(clamp(d.y, -1.0, 1.0)) * 0.31830989);
            finalColor = vec4(textureLod(texture0, uv, 0.0).rgb * colDiffuse.rgb, 1.0);
            #else
            vec3 col = skyColor;
            #ifdef CLOUDS
            vec4 cloud = texture(texture0, cloudUv);
            col = mix(col, cloudColor * cloud.rgb, clamp(cloud.a * cloudAlpha, 0.0, 1.0));
            #endif
            finalColor = vec4(col, 1.0);
            #endif
        }
        """;
}
