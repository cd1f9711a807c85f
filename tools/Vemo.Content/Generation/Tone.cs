namespace Vemo.Content.Generation;

/// <summary>Short synthesized sounds written as 16-bit mono PCM WAV files.</summary>
public static class Tone
{
    public const int SampleRate = 22050;

    /// <summary>A click: a decaying tone with one overtone, <paramref name="seconds"/> long.</summary>
    public static byte[] Click(float frequency, float seconds)
    {
        var count = (int)(SampleRate * seconds);
        var samples = new short[count];
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var envelope = MathF.Exp(-t * 40f) * MathF.Min(1f, n / 40f);
            var wave = MathF.Sin(2 * MathF.PI * frequency * t) + 0.35f * MathF.Sin(2 * MathF.PI * frequency * 1.5f * t);
            samples[n] = (short)Math.Clamp(wave * envelope * 0.6f * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return Wav(samples);
    }

    public static byte[] Wav(short[] samples)
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        var dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in samples)
            writer.Write(sample);
        writer.Flush();
        return output.ToArray();
    }
}
