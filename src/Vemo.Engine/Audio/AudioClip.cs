using NVorbis;

namespace Vemo.Engine.Audio;

/// <summary>
/// A decoded sound: interleaved samples in -1..1, the channel count and the sample rate. Decoded from WAV (PCM 8, 16,
/// 24 or 32 bits, or 32/64-bit float) or OGG Vorbis bytes. Each audio device gets its own copy on first play.
/// </summary>
public sealed partial class AudioClip
{
    private readonly float[] _data;
    private (IAudioDevice Device, ISoundBuffer Buffer)? _deviceCopy;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => _data.Length / Channels;

    public float Length => (float)Samples / Frequency;

    /// <summary>Interleaved samples, channel after channel within each frame.</summary>
    public ReadOnlySpan<float> Data => _data;

    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {interleaved.Length} samples do not split into {channels} channels", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Decodes WAV or OGG bytes, told apart by their header.</summary>
    /// <exception cref="InvalidDataException">The bytes are neither, or are damaged; the message names the clip.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return FromWav(data, name);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return FromOgg(data.ToArray(), name);
        throw new InvalidDataException($"sound '{name}' is neither a WAV nor an OGG file");
    }

    public static AudioClip FromOgg(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0)
                throw new InvalidDataException($"sound '{name}' has no audio stream");
            var samples = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            return new AudioClip(name, samples.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"sound '{name}' is not a readable OGG Vorbis file: {e.Message}", e);
        }
    }

    /// <summary>The clip as 16-bit PCM WAV bytes, the form every device reads.</summary>
    public byte[] EncodeWav()
    {
        using var stream = new MemoryStream(44 + _data.Length * 2);
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + _data.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)Channels);
        writer.Write(Frequency);
        writer.Write(Frequency * Channels * 2);
        writer.Write((short)(Channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(_data.Length * 2);
        foreach (var sample in _data)
            writer.Write((short)Math.Clamp((int)MathF.Round(sample * 32767f), short.MinValue, short.MaxValue));
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>The device's copy of this clip, loaded on first use; main thread only.</summary>
    internal ISoundBuffer BufferFor(IAudioDevice device)
    {
        if (_deviceCopy is { } copy && ReferenceEquals(copy.Device, device))
            return copy.Buffer;
        _deviceCopy?.Buffer.Dispose();
        var buffer = device.Load(EncodeWav(), ".wav");
        _deviceCopy = (device, buffer);
        return buffer;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
