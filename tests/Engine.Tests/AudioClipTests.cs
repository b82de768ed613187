/*
 * Tests reading and writing WAV data and making clips from raw samples or files on disk. Good
 * input goes through a round trip or a hand-built byte array; input that cannot be read must give
 * a clip marked as failed and one log line instead of an exception. The byte arrays come from a
 * small writer at the end, whose arguments can make the header contradict itself. The disk test
 * swaps a static decoder hook and has to put it back afterwards.
 */
using System.Buffers.Binary;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public class AudioClipTests
{
    /// <summary>
    /// Samples are interleaved, so the seven fixed values spread over the first frames: with 2
    /// channels they fill three frames and half of the fourth. The rest is a sine of amplitude 0.8,
    /// which stays in range.
    /// </summary>
    private static float[] TestSignal(int frames, int channels)
    {
        // Full-scale ends and a few in-between values on every channel.
        float[] fixedValues = { -1f, 1f, 0f, 0.5f, -0.25f, 0.999f, -0.999f };
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++)
            s[i] = i < fixedValues.Length ? fixedValues[i] : MathF.Sin(i * 0.37f) * 0.8f;
        return s;
    }

    /// <summary>
    /// The integer tolerances allow about two quantisation steps at 8, 16 and 24 bits: 1/64 for 8
    /// bits, where a step is 1/128, and 1/16000 for 16 bits, where it is 1/32768. Float32 stores
    /// the value itself, so it must come back exactly.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm8, 1, 8000, 1f / 64)]
    [InlineData(WavSampleFormat.Pcm8, 2, 22050, 1f / 64)]
    [InlineData(WavSampleFormat.Pcm16, 1, 44100, 1f / 16000)]
    [InlineData(WavSampleFormat.Pcm16, 2, 48000, 1f / 16000)]
    [InlineData(WavSampleFormat.Pcm24, 2, 44100, 1f / 4_000_000)]
    [InlineData(WavSampleFormat.Pcm32, 1, 96000, 1e-7f)]
    [InlineData(WavSampleFormat.Float32, 6, 44100, 0f)]
    public void WavRoundTripKeepsLayoutAndSamples(WavSampleFormat format, int channels, int rate, float tolerance)
    {
        var samples = TestSignal(301, channels);
        var clip = AudioClip.FromSamples("t", samples, channels, rate);
        var log = new EngineLog();

        var back = AudioClip.FromWav(clip.ToWav(format), "t", log);

        Assert.Empty(log.Lines);
        Assert.False(back.LoadFailed);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(301, back.Frames);
        for (int i = 0; i < samples.Length; i++)
            Assert.True(MathF.Abs(back.Samples[i] - samples[i]) <= tolerance, $"sample {i}: {back.Samples[i]} vs {samples[i]}");
    }

    [Fact]
    public void ReaderHandlesExtensibleHeaderFloat64AndOddChunksBeforeData()
    {
        var data = new byte[3 * 2 * 8];
        double[] values = { 0.5, -0.5, 1.0, -1.0, 0.25, 2.0 /* out of range: clamped */ };
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(i * 8), values[i]);
        var wav = BuildWav(tag: 3, bits: 64, channels: 2, rate: 32000, data, extensible: true, oddChunkFirst: true);
        var log = new EngineLog();

        var clip = AudioClip.FromWav(wav, "ext", log);

        Assert.Empty(log.Lines);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(3, clip.Frames);
        Assert.Equal(new[] { 0.5f, -0.5f, 1f, -1f, 0.25f, 1f }, clip.Samples.ToArray());
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var pcm = new byte[40];
        // A block size of 3 contradicts 2 channels of 16 bits, which need 4. Cutting at byte 30
        // leaves 10 of the format chunk's 16 bytes, since its body starts at byte 20. The label
        // doubles as the name that the log line must contain.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", "this is not a sound at all"u8.ToArray() },
            { "riff without chunks", "RIFF\0\0\0\0WAVE"u8.ToArray() },
            { "data before format", DataOnly(pcm) },
            { "12-bit samples", BuildWav(1, 12, 1, 44100, pcm) },
            { "compressed format", BuildWav(2, 4, 1, 44100, pcm) },
            { "zero channels", BuildWav(1, 16, 0, 44100, pcm) },
            { "absurd sample rate", BuildWav(1, 16, 1, 5, pcm) },
            { "block size disagrees", BuildWav(1, 16, 2, 44100, pcm, blockAlign: 3) },
            { "empty data", BuildWav(1, 16, 1, 44100, Array.Empty<byte>()) },
            { "format cut short", BuildWav(1, 16, 1, 44100, pcm)[..30] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedWavLogsOneLineAndGivesSilentClip(string label, byte[] wav)
    {
        var log = new EngineLog();

        var clip = AudioClip.FromWav(wav, "bad", log, label);

        Assert.True(clip.LoadFailed);
        Assert.Equal(0f, clip.Length);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(label, line.Text);
    }

    [Fact]
    public void TruncatedWavWarnsAndKeepsTheWholeFramesPresent()
    {
        var full = AudioClip.FromSamples("t", TestSignal(1000, 2), 2, 44100).ToWav(WavSampleFormat.Pcm16);
        // Cut in the middle of a frame: 44 header bytes, 250 whole frames of 4 bytes, and 3 stray bytes.
        var cut = full[..(44 + 250 * 4 + 3)];
        var log = new EngineLog();

        // The header still announces 4000 bytes of data while 1003 remain; 1003 / 4 gives 250
        // whole frames, and the 3 stray bytes are dropped.
        var clip = AudioClip.FromWav(cut, "cut", log);

        Assert.False(clip.LoadFailed);
        Assert.Equal(250, clip.Frames);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("truncated", line.Text);
    }

    [Fact]
    public void LoadFromDiskReadsWavAndReportsMissingOrUndecodableFiles()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scopefall-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The hook is static, so the finally block restores it even when an assertion fails;
        // otherwise later tests would decode with this one's stub.
        var saved = AudioClip.ExternalDecoder;
        try
        {
            // One log serves the whole test, so the expected line counts are running totals: each
            // failed load adds one line and each good load none.
            var log = new EngineLog();
            string wav = Path.Combine(dir, "shot.wav");
            AudioClip.FromSamples("shot", TestSignal(100, 1)).WriteWav(wav);
            var ok = AudioClip.Load(wav, log);
            Assert.Equal("shot", ok.Name);
            Assert.Equal(100, ok.Frames);
            Assert.Empty(log.Lines);

            var missing = AudioClip.Load(Path.Combine(dir, "nope.wav"), log);
            Assert.True(missing.LoadFailed);
            Assert.Single(log.Lines);

            string ogg = Path.Combine(dir, "music.ogg");
            File.WriteAllBytes(ogg, "OggS-not-really"u8.ToArray());
            AudioClip.ExternalDecoder = null;
            Assert.True(AudioClip.Load(ogg, log).LoadFailed);
            Assert.Equal(2, log.Lines.Count);

            // An exception from the decoder must not escape Load; its message ends up in the log
            // line.
            AudioClip.ExternalDecoder = _ => throw new InvalidDataException("bad page");
            Assert.True(AudioClip.Load(ogg, log).LoadFailed);
            Assert.Equal(3, log.Lines.Count);
            Assert.Contains("bad page", log.Lines[^1].Text);

            AudioClip.ExternalDecoder = p => p.EndsWith(".ogg") ? new DecodedAudio(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 2, 22050) : null;
            var decoded = AudioClip.Load(ogg, log);
            Assert.False(decoded.LoadFailed);
            Assert.Equal((2, 2, 22050), (decoded.Frames, decoded.Channels, decoded.SampleRate));
            Assert.Equal(3, log.Lines.Count);

            AudioClip.ExternalDecoder = _ => new DecodedAudio(new float[4], 0, 22050);
            Assert.True(AudioClip.Load(ogg, log).LoadFailed);
            Assert.Equal(4, log.Lines.Count);
        }
        finally
        {
            AudioClip.ExternalDecoder = saved;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void SamplesAreClampedAndPartialFramesDropped()
    {
        // Five samples on 2 channels hold two whole frames, so 0.7 is dropped; 2 becomes 1, NaN
        // becomes 0 and -3 becomes -1. Two frames at 1000 Hz last 0.002 s.
        var clip = AudioClip.FromSamples("c", new[] { 2f, float.NaN, -3f, 0.5f, 0.7f }, 2, 1000);

        Assert.Equal(new[] { 1f, 0f, -1f, 0.5f }, clip.Samples.ToArray());
        Assert.Equal(0.002f, clip.Length, 6);
    }

    // ---- fixtures ----

    private static byte[] BuildWav(ushort tag, ushort bits, ushort channels, uint rate, byte[] data,
        bool extensible = false, bool oddChunkFirst = false, ushort? blockAlign = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The size after RIFF is written as 0 and filled in at the end, once the total length is
        // known; it does not count the first 8 bytes.
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        // The chunk declares 3 bytes but 4 follow: chunks start on even offsets, and the pad byte
        // is not counted. A reader that skips just 3 loses its place.
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3u); w.Write(new byte[] { 1, 2, 3, 0 }); }
        ushort align = blockAlign ?? (ushort)(channels * bits / 8);
        w.Write("fmt "u8); w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? (ushort)0xFFFE : tag); w.Write(channels); w.Write(rate);
        w.Write(rate * align); w.Write(align); w.Write(bits);
        if (extensible)
        {
            // The extension takes 2 + 22 bytes, which with the 16 basic ones makes the 40 declared
            // above. The real format tag moves here, as the first two bytes of the 16-byte
            // subformat id.
            w.Write((ushort)22); w.Write(bits); w.Write(0u);
            w.Write(tag); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write((uint)data.Length); w.Write(data);
        var b = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        return b;
    }

    private static byte[] DataOnly(byte[] data)
    {
        // No odd chunk is asked for, so the format chunk comes first and its name sits at byte 12,
        // right after the file header.
        var b = BuildWav(1, 16, 1, 44100, data);
        // Swap the format chunk's name so the data chunk is met with no format before it.
        "junk"u8.CopyTo(b.AsSpan(12));
        return b;
    }
}
