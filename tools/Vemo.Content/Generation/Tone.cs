using Vemo.Engine.Audio;

namespace Vemo.Content.Generation;

/// <summary>Short synthesized sounds written as 16-bit mono PCM WAV files by the engine's own writer.</summary>
public static class Tone
{
    public const int SampleRate = 22050;

    /// <summary>A click: a decaying tone with one overtone, <paramref name="seconds"/> long.</summary>
    public static byte[] Click(float frequency, float seconds)
    {
        var count = (int)(SampleRate * seconds);
        var samples = new float[count];
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var envelope = MathF.Exp(-t * 40f) * MathF.Min(1f, n / 40f);
            var wave = MathF.Sin(2 * MathF.PI * frequency * t) + 0.35f * MathF.Sin(2 * MathF.PI * frequency * 1.5f * t);
            // Cut to a 16-bit step here: the writer's rounding then gives back the very sample the committed sound holds.
            samples[n] = (short)Math.Clamp(wave * envelope * 0.6f * short.MaxValue, short.MinValue, short.MaxValue) / (float)short.MaxValue;
        }
        return AudioClip.Create("click", samples, 1, SampleRate).EncodeWav();
    }
}
