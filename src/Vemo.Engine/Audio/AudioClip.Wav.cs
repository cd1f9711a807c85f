/*
 * Turns the bytes of a WAV file into an AudioClip. FromWav checks the RIFF WAVE header, then walks
 * the chunks from byte 12, stepping over unknown ones, until the data chunk, which DecodeSamples
 * converts to interleaved floats. The format chunk has to come before it, because its fields
 * decide how the sample bytes are read. Input that is rejected raises InvalidDataException with
 * the sound's name.
 */
using System.Buffers.Binary;

namespace Vemo.Engine.Audio;

public sealed partial class AudioClip
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Decodes a RIFF WAVE file of PCM or float samples.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}' is not a WAV file (no RIFF WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            // The size is read as signed, so an unset 0xFFFFFFFF arrives as -1 and is caught here
            // along with sizes past the end.
            if (size < 0 || body + size > data.Length)
            {
                // Some writers leave the data size unset; take what is there.
                if (id.SequenceEqual("data"u8) && haveFormat)
                    size = data.Length - body;
                else
                    throw new InvalidDataException($"sound '{name}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            }
            var chunk = data.Slice(body, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new InvalidDataException($"sound '{name}': the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format, at offset 24. A shorter chunk keeps 0xFFFE, which DecodeSamples
                // rejects.
                if (format == FormatExtensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException($"sound '{name}': the data chunk comes before the format chunk");
                if (channels <= 0 || rate <= 0)
                    throw new InvalidDataException($"sound '{name}': {channels} channels at {rate} Hz is not playable");
                return new AudioClip(name, DecodeSamples(chunk, format, bits, channels, name), channels, rate);
            }
            // Chunks start on even offsets, so an odd size has one pad byte: a 5-byte body at 20
            // puts the next header at 26.
            offset = body + size + (size & 1);
        }
        throw new InvalidDataException($"sound '{name}' has no {(haveFormat ? "data" : "format")} chunk");
    }

    private static float[] DecodeSamples(ReadOnlySpan<byte> bytes, int format, int bits, int channels, string name)
    {
        var width = bits / 8;
        var supported = (format, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!supported)
            throw new InvalidDataException($"sound '{name}': WAV format {format} with {bits}-bit samples is not supported (PCM 8/16/24/32 or float 32/64 are)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, 4 samples.
        var frames = bytes.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = bytes.Slice(i * width, width);
            // 8-bit PCM is unsigned around 128, the wider sizes are signed. For 24 bits the sbyte
            // cast carries the sign: 00 00 80 becomes -8388608, thus -1. Float samples pass
            // through unclamped.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return samples;
    }
}
