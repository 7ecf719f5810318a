using System.Numerics;
using Kelvo.Platform.Media;
using Raylib_cs;

namespace Kelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws video frames kept as YUV 4:2:0 planes: the Y plane is the quad's own texture, U and V are bound beside it,
/// and the fragment shader turns limited-range YUV into RGB with the frame's colour matrix (the same coefficients
/// FFmpeg's converter uses), so no frame is converted on the CPU. It can also desaturate, for grey elements.
/// </summary>
internal sealed unsafe class YuvShader : IDisposable
{
    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec4 colDiffuse;
        // Red from V, green from U and V, blue from U.
        uniform vec4 chroma;
        uniform float grey;
        out vec4 finalColor;
        void main()
        {
            float y = 1.164384 * (texture(texture0, fragTexCoord).r - 16.0 / 255.0);
            float u = texture(planeU, fragTexCoord).r - 128.0 / 255.0;
            float v = texture(planeV, fragTexCoord).r - 128.0 / 255.0;
            vec3 rgb = clamp(vec3(y + chroma.x * v, y - chroma.y * u - chroma.z * v, y + chroma.w * u), 0.0, 1.0);
            vec4 c = vec4(rgb, 1.0) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), grey), c.a);
        }
        """;

    // Limited-range YUV to RGB: R = Y + a·V, G = Y − b·U − c·V, B = Y + d·U.
    private static readonly Vector4 Bt601 = new(1.596027f, 0.391762f, 0.812968f, 2.017232f);
    private static readonly Vector4 Bt709 = new(1.792741f, 0.213249f, 0.532909f, 2.112402f);

    private Shader _shader;
    private bool _compiled;
    private int _planeU, _planeV, _chroma, _grey;

    /// <summary>False when the shader did not compile; YUV frames then show as their grey Y plane.</summary>
    public bool Usable => _compiled && _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Compiles the shader now, if it is not yet; under software GL that takes a noticeable moment.</summary>
    public void Compile()
    {
        if (_compiled) return;
        _compiled = true;
        var source = System.Text.Encoding.UTF8.GetBytes(Source + "\0");
        fixed (byte* fs = source) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        if (!Usable)
        {
            Kelvo.Platform.Logging.Log.Warning("Video: the YUV shader did not compile; videos show in grey.");
            return;
        }
        _planeU = Raylib.GetShaderLocation(_shader, "planeU");
        _planeV = Raylib.GetShaderLocation(_shader, "planeV");
        _chroma = Raylib.GetShaderLocation(_shader, "chroma");
        _grey = Raylib.GetShaderLocation(_shader, "grey");
    }

    /// <summary>Starts drawing with the frame's chroma planes; the quads drawn until <see cref="End"/> take the Y
    /// plane as their texture. Returns false when the shader cannot be used.</summary>
    public bool Begin(Texture2D u, Texture2D v, TextureFormat format, bool grey)
    {
        Compile();
        if (!Usable) return false;
        // Starting the shader draws what was batched before, so these planes bind to this frame's quads only.
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _planeU, u);
        Raylib.SetShaderValueTexture(_shader, _planeV, v);
        Raylib.SetShaderValue(_shader, _chroma, format == TextureFormat.Yuv420Bt709 ? Bt709 : Bt601, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _grey, grey ? 1f : 0f, ShaderUniformDataType.Float);
        return true;
    }

    /// <summary>Draws the quads and goes back to the default shader.</summary>
    public void End() => Raylib.EndShaderMode();

    /// <inheritdoc />
    public void Dispose()
    {
        if (Usable) Raylib.UnloadShader(_shader);
        _compiled = false;
    }
}
