using Vemo.Engine;
using Vemo.Engine.Audio;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace VemoApp;

/// <summary>
/// The game's first scene: the canvas "UICanvas" with the layer "Top" holding the loading view, and the object carrying
/// the Apple sign-in and rewarded-ad components, and the root object carrying an audio source and <see cref="Main"/>,
/// which takes it from there.
/// </summary>
public static class FirstScene
{
    public const string Name = "game";
    public const string RootName = "Main";
    public const string PlatformServicesName = "PlatformServices";

    /// <summary>Builds the scene in <paramref name="loop"/> and returns the root component.</summary>
    public static Main Build(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        // The canvas goes first and active, so the loading view has found its parts (its own first-frame step)
        // before Main's first state aims the bar.
        var canvas = new SceneObject("UICanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var top = SceneObject.Create("Top", canvas);
        top.AddComponent<RectTransform>().Stretch();
        LoadingViewLayout.Build(top);

        // The sign-in and ad components the scripts find by this object's name.
        var services = new SceneObject(PlatformServicesName);
        services.AddComponent<MyAppleLogin>();
        services.AddComponent<GoogleAdMobController>();

        var root = new SceneObject(RootName);
        root.AddComponent<AudioSource>();
        return root.AddComponent<Main>();
    }
}
