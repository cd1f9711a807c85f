using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Timers owned by a behaviour: they end, without completing, when the behaviour is destroyed.</summary>
[LuaExposed]
public static class TimerExtensions
{
    public static Timer AttachTimer(this Behaviour behaviour, float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false) =>
        Timer.Register(duration, onComplete, onUpdate, isLooped, useRealTime, behaviour);
}
