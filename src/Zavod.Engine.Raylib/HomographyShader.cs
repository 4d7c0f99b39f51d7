/*
 * Wraps one fragment shader that maps screen pixels back into a picture. Begin computes the
 * inverse mapping for a quad, turns the shader on and fills its uniforms; the caller then draws
 * geometry covering the quad and calls End. One instance serves many quads, since all that differs
 * between them is set in Begin.
 */
using System.Numerics;
using Raylib_cs;
using Zavod.Engine.Rendering;

namespace Zavod.Engine.Raylib;

/// <summary>
/// Draws a texture on a quad in perspective: each pixel finds its place in the picture through the
/// inverse of the square-to-quad homography. A plain textured quad interpolates affinely and kinks
/// along its diagonal.
/// </summary>
internal sealed class HomographyShader : IDisposable
{
    /// <summary>
    /// gl_FragCoord counts y from the bottom, so it is flipped first. Dividing by q.z gives the
    /// perspective, and pixels outside the unit square are discarded, so the quad's edges come from
    /// here and not from the geometry drawn.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 inverseRow0;
        uniform vec3 inverseRow1;
        uniform vec3 inverseRow2;
        uniform vec4 sourceRect;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec3 p = vec3(gl_FragCoord.x, screenHeight - gl_FragCoord.y, 1.0);
            vec3 q = vec3(dot(inverseRow0, p), dot(inverseRow1, p), dot(inverseRow2, p));
            vec2 uv = q.xy / q.z;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
            finalColor = texture(texture0, sourceRect.xy + uv * sourceRect.zw) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader shader;
    private readonly int row0;
    private readonly int row1;
    private readonly int row2;
    private readonly int sourceRect;
    private readonly int screenHeight;

    public HomographyShader()
    {
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, Fragment);
        // These names must match the uniforms in the source above; a name not found gives -1.
        row0 = Raylib_cs.Raylib.GetShaderLocation(shader, "inverseRow0");
        row1 = Raylib_cs.Raylib.GetShaderLocation(shader, "inverseRow1");
        row2 = Raylib_cs.Raylib.GetShaderLocation(shader, "inverseRow2");
        sourceRect = Raylib_cs.Raylib.GetShaderLocation(shader, "sourceRect");
        screenHeight = Raylib_cs.Raylib.GetShaderLocation(shader, "screenHeight");
    }

    /// <summary>
    /// The id alone is not enough: raylib can return its default shader when compiling fails, and
    /// that one has no inverseRow0.
    /// </summary>
    public bool IsReady => shader.Id != 0 && row0 >= 0;

    /// <summary>Sets up the shader for one quad; false for a degenerate quad, which draws nothing.</summary>
    public bool Begin(in Quad quad, UvRect source)
    {
        // A failed inversion returns before shader mode starts, so call End only after true.
        var inverse = Homography.Invert(Homography.SquareToQuad(quad));
        if (inverse is null)
        {
            return false;
        }

        Raylib_cs.Raylib.BeginShaderMode(shader);
        Set(row0, new Vector3((float)inverse[0], (float)inverse[1], (float)inverse[2]));
        Set(row1, new Vector3((float)inverse[3], (float)inverse[4], (float)inverse[5]));
        Set(row2, new Vector3((float)inverse[6], (float)inverse[7], (float)inverse[8]));
        // Maps the unit square onto part of the texture: with U 0.25 and Width 0.5, the middle 0.5
        // samples at 0.5.
        Raylib_cs.Raylib.SetShaderValue(shader, sourceRect, new Vector4(source.U, source.V, source.Width, source.Height), ShaderUniformDataType.Vec4);
        // Read for each quad, so the y flip stays right after the window is resized.
        Raylib_cs.Raylib.SetShaderValue(shader, screenHeight, (float)Raylib_cs.Raylib.GetRenderHeight(), ShaderUniformDataType.Float);
        return true;
    }

    public void End() => Raylib_cs.Raylib.EndShaderMode();

    public void Dispose()
    {
        if (shader.Id != 0)
        {
            Raylib_cs.Raylib.UnloadShader(shader);
        }
    }

    private void Set(int location, Vector3 value) =>
        Raylib_cs.Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
}
