namespace Vemo.Engine;

/// <summary>The places in a frame where engine systems (input, UI, animation, rendering) run.</summary>
public enum FramePhase
{
    /// <summary>First in the frame: input and pointer events.</summary>
    Input,

    /// <summary>After <c>OnUpdate</c> and the resumed tasks: skeletons and UI tweens.</summary>
    Animation,

    /// <summary>After <c>OnLateUpdate</c>: layout and drawing.</summary>
    Render,
}
