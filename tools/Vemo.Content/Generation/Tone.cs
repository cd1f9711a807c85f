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

    /// <summary>Dice shaken in a cup: a few short knocks at falling pitch.</summary>
    public static byte[] Rattle() => Write("dice", Sum(0.45f, t =>
    {
        var wave = 0f;
        for (var k = 0; k < 5; k++)
        {
            var start = k * 0.08f;
            if (t >= start)
                wave += MathF.Exp(-(t - start) * 90f) * MathF.Sin(2 * MathF.PI * (1400f - k * 150f) * (t - start));
        }
        return wave * 0.5f;
    }));

    /// <summary>A tone sliding from <paramref name="from"/> to <paramref name="to"/> Hz, fading out.</summary>
    public static byte[] Sweep(float from, float to, float seconds) => Write("sweep", Sum(seconds, t =>
    {
        var f = from + (to - from) * t / seconds;
        return MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 5f) * 0.6f;
    }));

    /// <summary>Notes one after another, each <paramref name="noteSeconds"/> long with a soft bell envelope.</summary>
    public static byte[] Chime(float[] notes, float noteSeconds) => Write("chime", Sum(notes.Length * noteSeconds, t =>
    {
        var index = Math.Min((int)(t / noteSeconds), notes.Length - 1);
        var local = t - index * noteSeconds;
        var f = notes[index];
        return (MathF.Sin(2 * MathF.PI * f * local) + 0.3f * MathF.Sin(4 * MathF.PI * f * local)) * MathF.Exp(-local * 6f) * MathF.Min(1f, local * 400f) * 0.45f;
    }));

    private static float[] Sum(float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(SampleRate * seconds)];
        for (var n = 0; n < samples.Length; n++)
            samples[n] = (short)Math.Clamp(wave(n / (float)SampleRate) * short.MaxValue, short.MinValue, short.MaxValue) / (float)short.MaxValue;
        return samples;
    }

    private static byte[] Write(string name, float[] samples) => AudioClip.Create(name, samples, 1, SampleRate).EncodeWav();
}
