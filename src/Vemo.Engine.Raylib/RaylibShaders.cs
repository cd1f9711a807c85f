using Raylib_cs;
using R = Raylib_cs.Raylib;
using Shader = Raylib_cs.Shader;

namespace Vemo.Engine.Raylib;

/// <summary>
/// The shaders behind the engine's shader names. "UI/Default" is the library's own textured shader (no switch);
/// "UI/Gray" draws the texture's luminance, keeping alpha and the vertex tint's alpha. Main thread only.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float grey = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, texel.a);
        }
        """;

    private Shader? _gray;
    private bool _grayFailed;

    /// <summary>The shader to switch to for a name, or null to draw with the default one.</summary>
    public Shader? Find(string name)
    {
        if (name != Vemo.Engine.Assets.Shader.GrayUiName)
            return null;
        if (_gray is null && !_grayFailed)
        {
            var shader = R.LoadShaderFromMemory(null, GrayFragment);
            if (R.IsShaderValid(shader))
            {
                _gray = shader;
            }
            else
            {
                _grayFailed = true;
                Logging.Log.Warning("the UI/Gray shader did not compile; grey images draw in colour");
            }
        }
        return _gray;
    }

    public void Dispose()
    {
        if (_gray is { } gray)
            R.UnloadShader(gray);
        _gray = null;
    }
}
