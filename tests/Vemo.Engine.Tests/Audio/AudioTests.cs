/*
 * Checks sound decoding, playback on a device without output, and the volume and pan of positioned
 * sounds. Wav builds sound files byte by byte, so the decoder is tested against a layout written
 * independently of the engine's own encoder. Playback runs on the driver's virtual time, so a clip
 * ends after its length in advanced time without real waiting.
 */
using System.Numerics;
using Vemo.Engine.Audio;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A little-endian RIFF WAVE file of one format chunk and one data chunk.</summary>
    private static byte[] Wav(short format, short channels, int rate, short bits, byte[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data chunk's header make 36, plus the samples.
        w.Write(36 + samples.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame: 8000 Hz mono at 16 bits gives 16000 and
        // 2.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        return stream.ToArray();
    }

    /// <summary>
    /// Each row holds the lowest value, the middle and a high value. Eight-bit samples are unsigned
    /// with silence at 128, wider integers are signed and little-endian, and format 3 is floating
    /// point.
    /// </summary>
    public static TheoryData<short, short, byte[], float> WavSamples => new()
    {
        { 1, 8, [0, 128, 255], -1f },
        { 1, 16, [0x00, 0x80, 0, 0, 0xFF, 0x7F], -1f },
        { 1, 24, [0, 0, 0x80, 0, 0, 0, 0xFF, 0xFF, 0x7F], -1f },
        { 3, 32, [.. BitConverter.GetBytes(-1f), .. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(0.5f)], -1f },
    };

    [Theory]
    [MemberData(nameof(WavSamples))]
    public void WavSamplesOfEachWidthDecodeToTheUnitRange(short format, short bits, byte[] samples, float first)
    {
        var clip = AudioClip.Decode(Wav(format, 1, 8000, bits, samples), "beep.wav");
        Assert.Equal((1, 8000, 3), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(first, clip.Data[0], 3);
        Assert.Equal(0f, clip.Data[1], 2);
        // The range is wide because the float row ends at 0.5 while the integer rows end just
        // below 1.
        Assert.InRange(clip.Data[2], 0.49f, 1f);

        var again = AudioClip.Decode(clip.EncodeWav(), "again.wav");
        Assert.Equal(clip.Samples, again.Samples);
        Assert.Equal(clip.Data[2], again.Data[2], 3);
    }

    [Fact]
    public void OggVorbisDecodesWithItsChannelsRateAndLength()
    {
        var clip = AudioClip.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg")), "tone.ogg");
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 2);
        Assert.Contains(clip.Data.ToArray(), s => MathF.Abs(s) > 0.2f);
    }

    /// <summary>
    /// The rows fail at different depths: no known signature, an Ogg signature without a usable
    /// stream, and a RIFF header with no chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, "neither a WAV nor an OGG")]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 }, "not a readable OGG Vorbis file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "has no format chunk")]
    public void DamagedSoundsNameTheClip(byte[] data, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(data, "broken.snd"));
        Assert.Contains("'broken.snd'", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void SourcesOnTheSilentDevicePlayForTheClipsLengthInVirtualTime()
    {
        using var driver = new HeadlessDriver();
        Assert.False(driver.Backend.Audio.IsAvailable);
        // 4000 samples at 8000 Hz last half a second, so the source still plays at 0.4 s and has
        // ended at 0.6 s.
        var clip = AudioClip.Create("half-second", new float[4000], 1, 8000);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = clip;
        driver.Frame();

        source.Play();
        Assert.True(source.IsPlaying);
        driver.Advance(0.4);
        Assert.True(source.IsPlaying);
        driver.Advance(0.2);
        Assert.False(source.IsPlaying);

        source.Looping = true;
        source.Play();
        // Four times the clip's length, which only a looping source outlasts.
        driver.Advance(2);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        // Nothing is asserted after these calls; they must simply not throw on a silent device.
        source.PlayOneShot(clip);
        AudioSource.PlayClipAtPoint(clip, new Vector3(10f, 0f, 0f));
    }

    /// <summary>
    /// With the last two arguments 1 and 500, volume is full within 1 unit, then falls as 1 /
    /// distance (1 / 50 = 0.02), and is zero at 600. Pan follows the sideways share: 1 straight to
    /// the right, 0 straight above.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(100f, 0f, 0.01f, 1f)]
    [InlineData(-0.5f, 0f, 1f, -0.5f)]
    [InlineData(0f, 50f, 0.02f, 0f)]
    [InlineData(600f, 0f, 0f, 0f)]
    public void PositionedSoundsPanAndFadeFromTheListener(float x, float y, float volume, float pan)
    {
        var (v, p) = AudioSpatial.Compute(Vector3.Zero, new Vector3(x, y, 0f), 1f, 500f);
        Assert.Equal(volume, v, 3);
        Assert.Equal(pan, p, 3);
    }
}
