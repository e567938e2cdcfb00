/*
 * Builds one GLSL program for mesh draws and feeds its uniforms at different rates. The
 * constructor compiles it and looks up the uniform locations; SetFrame then sends light, ambient,
 * eye and fog, SetFlash the point light, and SetSurface the two values that vary between draws.
 * SetFrame also forgets the cached surface values, so it belongs before a frame's SetSurface
 * calls. Building, setting and disposing go through raylib and need its OpenGL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Peekshot.Desktop.Rendering;

/// <summary>
/// One directional light over a sky/ground ambient, flat-shaded from screen derivatives (faceted low-poly look),
/// optional emission and distance fog, and one short-lived point light (a blast's flash). Unlit draws (sprites, effects)
/// skip the light.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The names mvp, matModel, matNormal and, in the fragment stage, colDiffuse are raylib's
    /// defaults: it finds and fills them itself, so no location is fetched for them here and
    /// renaming one would cut it off.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The cross product of the position's screen derivatives gives one normal per triangle,
    /// flipped to face the eye; where it is nearly zero the interpolated normal stands in. Flash
    /// light falls off with the square of reach: at half of flashRange reach is 0.5, so a face
    /// turned straight to it gets 0.25 of flashColor and one turned away 0.35 of that. Emission and
    /// fog also apply to unlit draws, and fog stops at 0.8, leaving a fifth of the surface colour.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float unlit;
        uniform float emission;
        uniform vec3 flashPos;
        uniform vec3 flashColor;
        uniform float flashRange;
        out vec4 finalColor;
        void main() {
            vec3 toEye = viewPos - fragPos;
            vec3 n = normalize(fragNormal);
            vec3 fn = cross(dFdx(fragPos), dFdy(fragPos));
            if (dot(fn, fn) > 1e-14) {
                fn = normalize(fn);
                n = dot(fn, toEye) < 0.0 ? -fn : fn;
            }
            vec3 base = colDiffuse.rgb;
            vec3 c = base;
            if (unlit < 0.5) {
                float d = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                c = base * (ambient + lightColor * d);
                // A blast's flash: brighter near it, more on the faces turned to it (black when there is none).
                vec3 toFlash = flashPos - fragPos;
                float fd = length(toFlash);
                float reach = clamp(1.0 - fd / flashRange, 0.0, 1.0);
                float facing = 0.35 + 0.65 * max(dot(n, toFlash / max(fd, 1e-4)), 0.0);
                c += base * flashColor * (reach * reach * facing);
            }
            c += base * emission;
            float fog = clamp(1.0 - exp(-fogDensity * length(toEye)), 0.0, 0.8);
            finalColor = vec4(mix(c, fogColor, fog), colDiffuse.a);
        }
        """;

    public Shader Shader { get; }
    readonly int locLightDir, locLightColor, locSky, locGround, locView, locFogColor, locFogDensity, locUnlit, locEmission,
        locFlashPos, locFlashColor, locFlashRange;
    /// <summary>
    /// Last values sent by SetSurface; -1 means none yet, which works as long as callers pass no
    /// negative values.
    /// </summary>
    float lastUnlit = -1, lastEmission = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        locSky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        locGround = Raylib.GetShaderLocation(Shader, "groundAmbient");
        locView = Raylib.GetShaderLocation(Shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locFlashPos = Raylib.GetShaderLocation(Shader, "flashPos");
        locFlashColor = Raylib.GetShaderLocation(Shader, "flashColor");
        locFlashRange = Raylib.GetShaderLocation(Shader, "flashRange");
    }

    /// <summary>
    /// When compiling fails raylib can hand back its default shader, whose id is also above zero;
    /// that one has no "unlit" uniform, so its location of -1 tells the two apart.
    /// </summary>
    public bool IsValid => Shader.Id > 0 && locUnlit >= 0;

    /// <summary>Per-frame values; directions and positions in raylib space.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPos, Vector3 fogColor, float fogDensity)
    {
        // The shader uses this in a dot product without normalising it, so it must have unit
        // length. It points the way the light travels, since the shader negates it.
        Raylib.SetShaderValue(Shader, locLightDir, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locView, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogDensity, fogDensity, ShaderUniformDataType.Float);
        // Makes the next SetSurface send both values, whatever the previous frame ended with.
        lastUnlit = lastEmission = -1;
    }

    /// <summary>The frame's flash of light: position in raylib space, colour already scaled by its strength (black: none), reach in metres.</summary>
    public void SetFlash(Vector3 position, Vector3 color, float range)
    {
        Raylib.SetShaderValue(Shader, locFlashPos, position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFlashColor, color, ShaderUniformDataType.Vec3);
        // The shader divides by the range, so a range of 0 is sent as 0.01.
        Raylib.SetShaderValue(Shader, locFlashRange, MathF.Max(0.01f, range), ShaderUniformDataType.Float);
    }

    /// <summary>Per-draw surface values, sent only when they change.</summary>
    public void SetSurface(float unlit, float emission)
    {
        if (unlit != lastUnlit) { Raylib.SetShaderValue(Shader, locUnlit, unlit, ShaderUniformDataType.Float); lastUnlit = unlit; }
        if (emission != lastEmission) { Raylib.SetShaderValue(Shader, locEmission, emission, ShaderUniformDataType.Float); lastEmission = emission; }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
