using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Audio;
using Vemo.Engine.Input;
using Vemo.Engine.Logging;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;
using Vemo.Engine.Skeleton;
using Vemo.Engine.Tasks;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// The engine types scripts build with, by kind, registered under <c>Engine</c> in every new environment. An engine
/// type shows its whole public surface; the clock, input and screen queries and the enumerator bridge are the host's
/// own small classes. What the engine does not have is listed in docs/scripting.md.
/// </summary>
public static class EngineTypes
{
    public static IReadOnlyList<ExposedClass> Types { get; } =
    [
        // Scene objects, components and transforms.
        Of<SceneObject>("SceneObject"),
        Of<Component>("Component"),
        Of<Behaviour>("Behaviour"),
        Of<Transform>("Transform"),
        Of<RectTransform>("RectTransform"),
        Of<Camera>("Camera"),

        // Assets.
        Of<Texture2D>("Texture2D"),
        Of<Sprite>("Sprite"),
        Of<TextAsset>("TextAsset"),
        Of<Material>("Material"),
        Of<Shader>("Shader"),

        // Math values, with their constructors and operators.
        Of<Vector2>("Vector2"),
        Of<Vector3>("Vector3"),
        Of<Vector4>("Vector4"),
        Of<Quaternion>("Quaternion"),
        Of<Color>("Color"),
        Of<Color32>("Color32"),
        Of<Rect>("Rect"),

        // Input, time, screen, log.
        new("Input", typeof(EngineInput), LuaGlobalTable.Engine),
        Of<InputKey>("InputKey"),
        new("Time", typeof(EngineTime), LuaGlobalTable.Engine),
        new("Screen", typeof(EngineScreen), LuaGlobalTable.Engine),
        new("Log", typeof(Log), LuaGlobalTable.Engine),
        Of<LogType>("LogType"),

        // UI elements and their events.
        Of<Canvas>("Canvas"),
        Of<Graphic>("Graphic"),
        Of<Image>("Image"),
        Of<ImageType>("ImageType"),
        Of<RawImage>("RawImage"),
        Of<Text>("Text"),
        Of<TextAnchor>("TextAnchor"),
        Of<HorizontalWrapMode>("HorizontalWrapMode"),
        Of<VerticalWrapMode>("VerticalWrapMode"),
        new("Button", typeof(ScriptButton), LuaGlobalTable.Engine),
        Of<InputField>("InputField"),
        Of<ScrollView>("ScrollView"),
        Of<MovementType>("MovementType"),
        Of<Mask>("Mask"),
        Of<EventSystem>("EventSystem"),
        Of<PointerEventData>("PointerEventData"),
        Of<UiEvent>("UiEvent"),
        Of<UiEvent<string>>("TextEvent"),
        Of<UiEvent<Vector2>>("Vector2Event"),

        // Audio.
        Of<AudioClip>("AudioClip"),
        Of<AudioSource>("AudioSource"),

        // The skeletal animation runtime's components and data.
        Of<UiSkeleton>("UiSkeleton"),
        Of<SceneSkeleton>("SceneSkeleton"),
        Of<SkeletonData>("SkeletonData"),
        Of<AnimationState>("AnimationState"),
        Of<TrackEntry>("TrackEntry"),

        // Stepwise-task waits, the integer list and the enumerator bridge.
        Of<WaitSeconds>("WaitSeconds"),
        Of<WaitSecondsRealtime>("WaitSecondsRealtime"),
        Of<WaitEndOfFrame>("WaitEndOfFrame"),
        Of<WaitUntil>("WaitUntil"),
        Of<List<int>>("IntList"),
        new("Enumerator", typeof(ScriptEnumerator), LuaGlobalTable.Engine),
    ];

    private static ExposedClass Of<T>(string name) => new(name, typeof(T), LuaGlobalTable.Engine);
}
