using static Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Hopscape.RaylibBackend;

/// <summary>
/// Sprite masks without a stencil: masks are drawn as solid shapes into a texture the size of the world target,
/// then a masked sprite keeps or drops each pixel by the mask texel under it.
/// </summary>
internal sealed class Shaders : IDisposable
{
    private const string Vertex = """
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

    // a mask shape: opaque where the sprite is more than the cutoff opaque
    private const string MaskShape = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a <= cutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    private const string Masked = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec2 targetSize;
        out vec4 finalColor;
        void main()
        {
            float m = texture(maskTexture, gl_FragCoord.xy / targetSize).a;
            if (KEEP_INSIDE ? m < 0.5 : m >= 0.5) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // the world's copy into the window: what blending it over the black window gave, written without reading the
    // window (a software renderer pays for every pixel it reads back); the window's own alpha stays opaque
    private const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, 1.0);
        }
        """;

    public RShader Shape;
    public RShader WorldCopy;
    /// <summary>The copy shader compiled (without it the copy is blended over the black window).</summary>
    public bool CopyValid { get; }
    public RShader Inside;
    public RShader Outside;
    public int CutoffLoc, InsideMaskLoc, OutsideMaskLoc;

    public bool Valid { get; }

    public Shaders(int targetWidth, int targetHeight)
    {
        Shape = LoadShaderFromMemory(Vertex, MaskShape);
        Inside = LoadShaderFromMemory(Vertex, Masked.Replace("KEEP_INSIDE", "true"));
        Outside = LoadShaderFromMemory(Vertex, Masked.Replace("KEEP_INSIDE", "false"));
        WorldCopy = LoadShaderFromMemory(Vertex, Copy);
        CopyValid = IsShaderValid(WorldCopy);
        Valid = IsShaderValid(Shape) && IsShaderValid(Inside) && IsShaderValid(Outside);
        if (!Valid) return;
        CutoffLoc = GetShaderLocation(Shape, "cutoff");
        InsideMaskLoc = GetShaderLocation(Inside, "maskTexture");
        OutsideMaskLoc = GetShaderLocation(Outside, "maskTexture");
        var size = new System.Numerics.Vector2(targetWidth, targetHeight);
        SetShaderValue(Inside, GetShaderLocation(Inside, "targetSize"), size, Raylib_cs.ShaderUniformDataType.Vec2);
        SetShaderValue(Outside, GetShaderLocation(Outside, "targetSize"), size, Raylib_cs.ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        UnloadShader(Shape);
        UnloadShader(Inside);
        UnloadShader(Outside);
        UnloadShader(WorldCopy);
    }
}
