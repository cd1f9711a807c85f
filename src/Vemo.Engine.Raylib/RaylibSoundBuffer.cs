/*
 * Holds one loaded sound with its length and unloads it on the first Dispose; IsDisposed turns
 * later calls into no-ops.
 */
using Raylib_cs;
using Vemo.Engine.Audio;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

internal sealed class RaylibSoundBuffer(Sound sound, float length) : ISoundBuffer
{
    public Sound Sound { get; } = sound;

    public float Length { get; } = length;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        R.UnloadSound(Sound);
    }
}
