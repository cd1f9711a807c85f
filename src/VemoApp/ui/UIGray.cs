using Vemo.Engine.Assets;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Greys out its object's images and those of its active descendants by giving them the shared material of the
/// "UI/Gray" shader, and gives them back the default one. Main thread only.
/// </summary>
public sealed class UIGray : Behaviour
{
    // Made on first use and shared by every instance for the whole run; main thread only.
    private static Material? _defaultGrayMaterial;

    private bool _isGray;

    [LuaExposed]
    public static Material grayMaterial => _defaultGrayMaterial ??=
        new Material(Shader.Find(Shader.GrayUiName) ?? throw new InvalidOperationException($"the shader {Shader.GrayUiName} is missing"))
        {
            Name = "UI Gray Material",
        };

    /// <summary>Setting it to the value it has changes nothing.</summary>
    [LuaExposed]
    public bool isGray
    {
        get => _isGray;
        set
        {
            if (_isGray != value)
                SetGray(value);
        }
    }

    [LuaExposed]
    public void SetGray(bool isGray)
    {
        _isGray = isGray;
        var images = new List<Image>();
        SceneObject.GetComponentsInChildren(images);
        var material = isGray ? grayMaterial : null;
        foreach (var image in images)
            image.Material = material;
    }
}
