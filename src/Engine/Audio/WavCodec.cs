/*
 * Converts between WAV bytes in memory and interleaved float samples in the range -1 to 1. Reading
 * checks the RIFF header, walks the chunks until it meets the sample data, and decodes that with
 * the format taken from an earlier fmt chunk, so the format has to come first. The outcome is
 * returned as a result code beside the out values, and Describe turns the code into text. Writing
 * goes the other way and builds a 44-byte header followed by the encoded samples. No state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Scopefall.Engine;

public enum WavSampleFormat { Pcm8, Pcm16, Pcm24, Pcm32, Float32 }

/// <summary>
/// Truncated still comes with the whole frames that could be decoded, so a caller may use those
/// samples; the other results except Ok leave the sample array empty.
/// </summary>
internal enum WavReadResult { Ok, Truncated, NotRiff, NoFormat, NoData, UnsupportedFormat, BadFormat }

/// <summary>
/// RIFF WAV reading and writing: integer PCM of 8, 16, 24 and 32 bits, IEEE float of 32 and 64
/// bits, plain or in the extensible header. Reading never throws on bad input; it reports.
/// </summary>
internal static class WavCodec
{
    private const ushort TagPcm = 1, TagFloat = 3, TagExtensible = 0xFFFE;

    /// <summary>
    /// The length test comes first because the slices would throw on a shorter span. The RIFF size
    /// in bytes 4 to 7 is not checked.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> b) =>
        b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>
    /// Ok and Truncated have no text of their own and come out as their enum names.
    /// </summary>
    public static string Describe(WavReadResult r) => r switch
    {
        WavReadResult.NotRiff => "not a RIFF WAVE file",
        WavReadResult.NoFormat => "no format chunk",
        WavReadResult.NoData => "no sample data",
        WavReadResult.UnsupportedFormat => "unsupported sample format",
        WavReadResult.BadFormat => "damaged format chunk",
        _ => r.ToString(),
    };

    /// <summary>
    /// Samples come back interleaved, so their count is frames times channels. After a failure,
    /// channels and sampleRate may already hold values from the file; go by the result before using
    /// them.
    /// </summary>
    public static WavReadResult Read(ReadOnlySpan<byte> b, out float[] samples, out int channels, out int sampleRate)
    {
        samples = Array.Empty<float>();
        channels = 0;
        sampleRate = 0;
        if (!LooksLikeWav(b)) return WavReadResult.NotRiff;

        int pos = 12;
        bool haveFmt = false;
        ushort tag = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Only the first 16 bytes of the format chunk are common to the accepted layouts;
                // a longer chunk is allowed and its extra bytes are skipped.
                if (size < 16 || body + 16 > b.Length) return WavReadResult.BadFormat;
                var f = b.Slice(body, 16);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag == TagExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (size < 40 || body + 26 > b.Length) return WavReadResult.BadFormat;
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                }
                if (channels < 1 || channels > AudioClip.MaxChannels || rate < AudioClip.MinSampleRate || rate > AudioClip.MaxSampleRate)
                    return WavReadResult.BadFormat;
                sampleRate = (int)rate;
                bool known = (tag == TagPcm && bits is 8 or 16 or 24 or 32) || (tag == TagFloat && bits is 32 or 64);
                if (!known) return WavReadResult.UnsupportedFormat;
                // A frame must be packed with no padding, for example 6 bytes for 24-bit stereo.
                // As channels and bits are already checked, this also keeps blockAlign above zero
                // for the division below.
                if (blockAlign != channels * (bits / 8)) return WavReadResult.BadFormat;
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) return WavReadResult.NoFormat;
                long available = b.Length - body;
                bool truncated = size > available;
                // Streaming writers leave the size at its maximum; that is not damage, just unknown.
                if (size == 0xFFFFFFFF) truncated = false;
                int len = (int)Math.Min(size, available);
                // Only whole frames are decoded: 10 bytes of 16-bit stereo give 2 frames of 4
                // bytes, and the 2 left over mark the result as truncated, even when the declared
                // size was unknown.
                int frames = len / blockAlign;
                if (frames * blockAlign != len) truncated = true;
                samples = Decode(b.Slice(body, frames * blockAlign), tag, bits);
                if (frames == 0) return WavReadResult.NoData;
                return truncated ? WavReadResult.Truncated : WavReadResult.Ok;
            }
            // Chunks start on even offsets, so an odd size is followed by one pad byte: a 5-byte
            // chunk moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
            if (pos < body) break;
        }
        return haveFmt ? WavReadResult.NoData : WavReadResult.NoFormat;
    }

    private static float[] Decode(ReadOnlySpan<byte> d, ushort tag, int bits)
    {
        int bytes = bits / 8;
        var s = new float[d.Length / bytes];
        for (int i = 0, o = 0; i < s.Length; i++, o += bytes)
        {
            float v;
            if (tag == TagFloat)
            {
                v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(d[o..]) : (float)BinaryPrimitives.ReadDoubleLittleEndian(d[o..]);
                // NaN and infinity become silence, while finite values beyond full scale are
                // clamped. A 64-bit value too large for a float turns into infinity in the cast,
                // so it also ends as 0.
                v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
            else
            {
                // Each width is divided by its negative full scale, so the lowest code gives
                // exactly -1. 8-bit WAV is unsigned with silence at 128; for 24 bits, the sbyte
                // cast on the top byte carries the sign.
                v = bits switch
                {
                    8 => (d[o] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(d[o..]) / 32768f,
                    24 => ((d[o] | d[o + 1] << 8 | (sbyte)d[o + 2] << 16)) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(d[o..]) / 2147483648.0),
                };
            }
            s[i] = v;
        }
        return s;
    }

    /// <summary>
    /// Samples are expected interleaved. Channels and sampleRate go into the header unchecked, so
    /// the caller must pass values that fit the data.
    /// </summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int sampleRate, WavSampleFormat format)
    {
        int bits = format switch
        {
            WavSampleFormat.Pcm8 => 8,
            WavSampleFormat.Pcm16 => 16,
            WavSampleFormat.Pcm24 => 24,
            _ => 32,
        };
        int bytes = bits / 8;
        int dataLen = samples.Length * bytes;
        // An odd data length gets a zero pad byte, which the RIFF size counts but the data size
        // does not: three 8-bit samples make 48 bytes, with sizes 40 and 3.
        var b = new byte[44 + dataLen + (dataLen & 1)];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format == WavSampleFormat.Float32 ? TagFloat : TagPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(sampleRate * channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bytes));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataLen);
        var d = b.AsSpan(44);
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytes)
        {
            float v = samples[i];
            v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            switch (format)
            {
                case WavSampleFormat.Pcm8:
                    // Full scale positive has no code of its own, so 1.0 gives 256 and is clamped
                    // to 255, while -1.0 gives 0. The wider integer formats clamp their top value
                    // likewise.
                    d[o] = (byte)Math.Clamp((int)MathF.Round(v * 128f) + 128, 0, 255);
                    break;
                case WavSampleFormat.Pcm16:
                    BinaryPrimitives.WriteInt16LittleEndian(d[o..], (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue));
                    break;
                case WavSampleFormat.Pcm24:
                    int x = Math.Clamp((int)Math.Round(v * 8388608.0), -8388608, 8388607);
                    d[o] = (byte)x; d[o + 1] = (byte)(x >> 8); d[o + 2] = (byte)(x >> 16);
                    break;
                case WavSampleFormat.Pcm32:
                    // Scaling and clamping stay in double because 1.0 scales to 2147483648, one
                    // more than an int can hold; the cast must come after the clamp.
                    BinaryPrimitives.WriteInt32LittleEndian(d[o..], (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
                    break;
                default:
                    BinaryPrimitives.WriteSingleLittleEndian(d[o..], v);
                    break;
            }
        }
        return b;
    }
}
