/*
 * Converts between sample arrays and the bytes of a 16-bit PCM WAV file, holding no state between
 * calls. Encode takes floating-point channels, passes each sample through ToPcm and stamps the
 * result with Audio.Rate. Decode goes the other way but stops at raw shorts, one array per
 * channel, and keeps whatever rate the header gives, so callers check the rate and scale the
 * samples themselves.
 */
using System.Buffers.Binary;

namespace Standoff.Synth;

/// <summary>16-bit PCM WAV: the only format the game loads from these folders.</summary>
static class Wav
{
    public static short ToPcm(double x)
    {
        // Full scale is 32767 both ways, so 1.0 gives 32767 and -1.0 gives -32767. Louder input is
        // clamped before the cast, which would otherwise not saturate: -1.5 becomes -32768.
        double v = Math.Round(x * 32767);
        return (short)Math.Clamp(v, -32768, 32767);
    }

    /// <summary>Encodes one or more channels of equal length, interleaved.</summary>
    public static byte[] Encode(params double[][] channels)
    {
        int ch = channels.Length;
        // The first channel sets the length: a shorter one after it throws, a longer one is cut.
        int frames = channels[0].Length;
        int dataBytes = frames * ch * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte header, hence 36 of the 44 header bytes. Two
        // channels of 100 frames make 400 data bytes, 436 here and a 444-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                       // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)ch);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Audio.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Audio.Rate * ch * 2);     // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(ch * 2));        // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        int o = 44;
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < ch; c++, o += 2)
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], ToPcm(channels[c][i]));
        return b;
    }

    public sealed record Clip(int Rate, int Channels, int Bits, short[][] Samples)
    {
        public int Frames => Samples[0].Length;
        public double Seconds => (double)Frames / Rate;
    }

    /// <summary>Reads a PCM WAV, walking the chunks so files from other tools read too.</summary>
    public static Clip Decode(byte[] b)
    {
        var s = b.AsSpan();
        if (b.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, rate = 0, ch = 0, bits = 0, format = 0;
        while (pos + 8 <= b.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                ch = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                // Offset 14 skips the byte rate and block align, which are not checked.
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format fields are still zero if no "fmt " chunk came before the data, so
                // that order is rejected here too.
                if (format != 1 || bits != 16 || ch < 1) throw new InvalidDataException($"unsupported format {format}/{bits} bit/{ch} ch");
                // A size running past the end of the file is cut to the bytes present, and a
                // partial last frame is dropped: 10 stereo bytes give 2 frames.
                int frames = Math.Min(size, b.Length - body) / (2 * ch);
                var data = new short[ch][];
                for (int c = 0; c < ch; c++) data[c] = new short[frames];
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < ch; c++)
                        data[c][i] = BinaryPrimitives.ReadInt16LittleEndian(s[(body + (i * ch + c) * 2)..]);
                return new Clip(rate, ch, bits, data);
            }
            // Chunks are padded to even length, and the pad byte is not counted in size: a 5-byte
            // body advances by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
