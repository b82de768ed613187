/*
 * Puts the log, console copy, activation, downloads, analytics, PNG checking and link opening
 * under conditions that would otherwise flood, hang, recurse or damage files. The tests are
 * independent and use real means: a loopback server that goes silent, named pipes and symbolic
 * links in a temporary folder, a small full disk, and PNGs built byte by byte. Code that could
 * block runs under a time limit, so a hang shows up as a failed test. Png, Chunk and Crc together
 * build the pictures that SpoiltPictures then damages one way at a time.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Engine.Tests.Core;

/// <summary>
/// What the engine survives besides its files: a log said every frame, a console that throws,
/// objects that switch each other on and off for ever, a download that stalls, an analytics
/// folder full of traps, pictures that do not decode and links that are more than links.
/// </summary>
public sealed class SurvivalTests : IDisposable
{
    /// <summary>
    /// _dir is the folder given to the analytics client. _outside holds the link targets, which
    /// must keep their content.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-survive-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "scopefall-survive-out-" + Guid.NewGuid().ToString("N"));

    public SurvivalTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        foreach (var d in new[] { _dir, _outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    // ---- the log and the console ----

    [Fact]
    public void A_line_said_every_frame_reaches_the_sink_at_its_first_tenth_hundredth_and_thousandth_time()
    {
        // Repeats are thinned out only on the way to the sink, at powers of ten, with the count
        // added from the tenth on. A different text has its own count and passes at once.
        var log = new EngineLog();
        var sunk = new List<string>();
        log.Sink = l => sunk.Add(l.Text);
        for (int i = 0; i < 1000; i++) log.Error("SendMessage nobody has no receiver!");
        log.Warning("something else");
        Assert.Equal(new[]
        {
            "SendMessage nobody has no receiver!",
            "SendMessage nobody has no receiver! (said 10 times)",
            "SendMessage nobody has no receiver! (said 100 times)",
            "SendMessage nobody has no receiver! (said 1000 times)",
            "something else",
        }, sunk);
        // The log itself keeps every line, for the tests that count them.
        Assert.Equal(1000, log.Count("SendMessage nobody has no receiver!"));
    }

    /// <summary>
    /// Stands in for a console whose disk is full. Tries goes up before the throw, so a test can
    /// tell how often the writer was really called.
    /// </summary>
    private sealed class ThrowingWriter : TextWriter
    {
        public int Tries;
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) { Tries++; throw new IOException("No space left on device"); }
        public override void Write(string? value) { Tries++; throw new IOException("No space left on device"); }
        public override void WriteLine(string? value) { Tries++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void The_consoles_copy_never_throws_stops_at_the_first_failure_and_is_capped()
    {
        var full = new ThrowingWriter();
        var copy = new ConsoleCopy(full);
        // 100 lines but one try: after the first failure the copy gives up on the writer for good
        // and reports it through Working.
        for (int i = 0; i < 100; i++) copy.WriteLine("[Warning] Could not save preferences");
        Assert.False(copy.Working);
        Assert.Equal(1, full.Tries);

        // There is nothing to assert here. The test fails if an exception from the inner writer
        // gets through one of these calls.
        var never = new NeverFailingWriter(new ThrowingWriter());
        never.WriteLine("a warning");
        never.Write('x');
        never.Flush();

        var sw = new StringWriter();
        // The 1000 lines come to about 60,000 characters. The 1200 checked below is the cap of
        // 1000 plus room for the closing notice, which must be the last line.
        var capped = new ConsoleCopy(sw, maxBytes: 1000);
        for (int i = 0; i < 1000; i++) capped.WriteLine("[Error] Failed to call function x: argument does not fit " + i);
        var lines = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(sw.ToString().Length < 1200);
        Assert.Contains("only in the log file", lines[^1]);
    }

    // ---- switching on and off ----

    private sealed class OffOnEnable : Component
    {
        public int Enables, Disables;
        /// <summary>
        /// SetActive(false) calls OnDisable before OnEnable has returned, and that switches the
        /// object on again. The calls nest instead of taking turns, so without a depth limit the
        /// stack would overflow.
        /// </summary>
        protected internal override void OnEnable() { Enables++; Owner.SetActive(false); }
        protected internal override void OnDisable() { Disables++; Owner.SetActive(true); }
    }

    [Fact]
    public void Objects_that_switch_themselves_from_OnEnable_and_OnDisable_are_stopped_before_the_stack_is()
    {
        var w = TestWorld.Make();
        var o = w.Create("flicker");
        // Live at once: its OnEnable runs as it is added.
        var c = o.Add(new OffOnEnable());
        // The exact count is left open. What matters is that OnEnable ran and that the nesting
        // ended within the limit, with one log line for the whole chain.
        Assert.InRange(c.Enables, 1, World.MaxActivationDepth);
        Assert.Single(w.Log.Lines, l => l.Text.Contains("activations were nested"));
        // The world goes on stepping.
        w.Step(1f / 60f);
    }

    // ---- downloads ----

    [Fact]
    public async Task A_download_whose_body_stalls_after_the_headers_times_out()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var s = client.GetStream();
            var buf = new byte[4096];
            await s.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false, stop.Token);
            // The headers promise 1000 bytes and only the 3 of "abc" follow. The connection then
            // stays open, because closing it would be a broken transfer and not a stall.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: 1000\r\n\r\nabc"u8.ToArray(), stop.Token);
            try { await Task.Delay(TimeSpan.FromMinutes(5), stop.Token); } catch (OperationCanceledException) { }
        });
        // Half a second keeps the test short, while the server stays silent for up to five
        // minutes, so the client's own timeout has to end the request.
        using var web = new WebClient { Timeout = TimeSpan.FromMilliseconds(500) };
        WebResult? answer = null;
        web.Get($"http://127.0.0.1:{port}/picture.png", r => answer = r);
        var log = new EngineLog();
        var clock = Stopwatch.StartNew();
        // Generous: the point is that it ends, not how fast.
        while (answer == null && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            web.Tick(log);
            await Task.Delay(20);
        }
        // Ends the server's long delay so that its connection closes. The exact error text below
        // tells a timeout from other failures.
        stop.Cancel();
        Assert.NotNull(answer);
        Assert.False(answer!.Ok);
        Assert.Equal("timed out", answer.Error);
    }

    // ---- analytics ----

    private static void Mkfifo(string path)
    {
        // Waits for mkfifo to exit, so the pipe exists before the client looks at the folder.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    private static void NoHang(Action a)
    {
        // Opening a pipe can block until the other end is opened, so the action runs on another
        // thread. WaitAny gives 0 when the task has ended and -1 when time ran out. GetResult then
        // rethrows an exception from the action itself.
        var t = Task.Run(a);
        Assert.True(Task.WaitAny(new Task[] { t }, TimeSpan.FromSeconds(60)) == 0, "the analytics client waited on a pipe");
        t.GetAwaiter().GetResult();
    }

    private static readonly Dictionary<string, int> Values = new() { ["level"] = 1 };

    [Fact]
    public void Pipes_at_the_analytics_files_neither_hang_the_start_nor_the_first_event()
    {
        Mkfifo(Path.Combine(_dir, AnalyticsClient.QueueFile));
        Mkfifo(Path.Combine(_dir, AnalyticsClient.LogFile));
        using var a = new AnalyticsClient();
        a.UseServer(new Uri("http://127.0.0.1:9/"));
        NoHang(() => a.UseFolder(_dir));
        NoHang(() => a.CustomEvent("settings_opened", Values));
        // The event counts as queued even though neither file can be used.
        Assert.Equal(1, a.Queued);
        var log = new EngineLog();
        // The client is given a log only in Tick, so trouble met earlier in UseFolder or
        // CustomEvent has to be remembered until then.
        a.Tick(0f, log);
        Assert.Contains(log.Lines, l => l.Text.Contains("Analytics log") && l.Text.Contains("cannot be written"));
    }

    [Fact]
    public void Links_at_the_analytics_files_and_their_temporary_names_leave_their_targets_alone()
    {
        var victims = new[] { "log", "queue", "tmp" }.Select(n => Path.Combine(_outside, n)).ToArray();
        foreach (var v in victims) File.WriteAllText(v, "keep me");
        File.CreateSymbolicLink(Path.Combine(_dir, AnalyticsClient.LogFile), victims[0]);
        File.CreateSymbolicLink(Path.Combine(_dir, AnalyticsClient.QueueFile + ".tmp"), victims[2]);
        using var a = new AnalyticsClient();
        a.UseServer(new Uri("http://127.0.0.1:9/"));
        a.UseFolder(_dir);
        // Planted after the start as well, at the name a fixed temporary file would have.
        File.CreateSymbolicLink(Path.Combine(_dir, AnalyticsClient.QueueFile + ".tmp"), victims[1]);
        for (int i = 0; i < 5; i++) a.CustomEvent("settings_opened", Values);
        Assert.All(victims, v => Assert.Equal("keep me", File.ReadAllText(v)));
        // The five events must be in the queue file itself, which shows that the planted link
        // didn't stop the saves.
        Assert.Equal(5, File.ReadAllLines(Path.Combine(_dir, AnalyticsClient.QueueFile)).Length);
    }

    [Fact]
    public void A_huge_queue_is_read_from_its_end_and_trimmed_to_the_events_kept()
    {
        var path = Path.Combine(_dir, AnalyticsClient.QueueFile);
        var line = new AnalyticsEvent("id", DateTime.UnixEpoch, "level_start", Values).ToJsonLine();
        // Writes whole lines until the file is about a million bytes over the limit, so it can't
        // be read in full.
        using (var w = new StreamWriter(path))
            for (long written = 0; written < AnalyticsClient.MaxQueueFileBytes + 1_000_000; written += line.Length + 1) w.Write(line + "\n");
        // MaxQueued is set before UseFolder, which reads and trims the file at once.
        using var a = new AnalyticsClient { MaxQueued = 1000 };
        a.UseFolder(_dir);
        Assert.Equal(1000, a.Queued);
        Assert.Equal(1000, File.ReadAllLines(path).Length);
        // Starting near the end of a file usually lands in the middle of a line. Comparing whole
        // lines shows that no cut piece was kept as an event.
        Assert.All(File.ReadAllLines(path), l => Assert.Equal(line, l));
    }

    [DiskFact]
    public void On_a_full_disk_the_analytics_log_gets_no_torn_line()
    {
        using var disk = new TinyDisk("64k");
        using var a = new AnalyticsClient();
        a.UseFolder(disk.Folder);
        // One event is logged while there is room, so the log holds a whole line to protect.
        a.CustomEvent("first", Values);
        disk.Fill();
        // 400 values make each event several kilobytes long, so the space left on the disk could
        // take part of a line but not the whole.
        var big = Enumerable.Range(0, 400).ToDictionary(i => "value_" + i, i => i);
        for (int i = 0; i < 20; i++) a.CustomEvent("after_the_disk_filled", big);
        var text = File.ReadAllText(Path.Combine(disk.Folder, AnalyticsClient.LogFile));
        Assert.EndsWith("\n", text);
        // Parse throws on a torn line, so the loop is the check.
        foreach (var l in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) System.Text.Json.JsonDocument.Parse(l).Dispose();
    }

    // ---- pictures ----

    /// <summary>A real PNG of flat grey, 8-bit RGB.</summary>
    public static byte[] Png(int w, int h, Func<byte[], byte[]>? spoilBody = null)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, 0 for none. A row 40 pixels wide is thus 1 +
            // 40 * 3 = 121 bytes, the number used in SpoiltPictures.
            raw.WriteByte(0);
            for (int x = 0; x < w * 3; x++) raw.WriteByte(128);
        }
        var z = new MemoryStream();
        // The ZLibStream must be disposed before z is read, because that writes the last
        // compressed data and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var idat = spoilBody?.Invoke(z.ToArray()) ?? z.ToArray();
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        ihdr[0] = (byte)(w >> 24); ihdr[1] = (byte)(w >> 16); ihdr[2] = (byte)(w >> 8); ihdr[3] = (byte)w;
        ihdr[4] = (byte)(h >> 24); ihdr[5] = (byte)(h >> 16); ihdr[6] = (byte)(h >> 8); ihdr[7] = (byte)h;
        // Bit depth 8 and colour type 2 mean RGB with 8 bits per channel. The last three header
        // bytes stay 0: standard compression and filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        void Be(uint v) { s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
        // PNG numbers are big-endian. The length counts the data alone, while the checksum covers
        // the type and the data.
        Be((uint)data.Length);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        Be(Crc(td));
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. It starts with all bits set
    /// and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in b)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static TheoryData<string, byte[], ImageCheck> SpoiltPictures()
    {
        var good = Png(40, 20);
        // The fixed seed gives the same garbage in each run, so the expected results can't vary.
        var rng = new Random(3);
        var garbage = new byte[400];
        rng.NextBytes(garbage);
        var badCrc = (byte[])good.Clone();
        // The signature and IHDR take 33 bytes and the next length 4, so byte 40 is the last
        // letter of the IDAT type. The checksum covers it and no longer matches.
        badCrc[40] ^= 0x55;
        // good[..33] keeps the 8-byte signature and the 25-byte IHDR chunk. 10 * 121 bytes are 10
        // of the 20 rows promised. Filter 9 comes with the right amount of data, but PNG defines
        // only 0 to 4. good[..^12] drops the empty IEND chunk: length, type and checksum, 4 bytes
        // each.
        return new()
        {
            { "a whole picture", good, ImageCheck.Ok },
            { "a good header, then garbage", good[..33].Concat(garbage).ToArray(), ImageCheck.Truncated },
            { "a checksum that does not match", badCrc, ImageCheck.Corrupt },
            { "compressed data that is garbage", Png(40, 20, _ => garbage), ImageCheck.Corrupt },
            { "fewer rows than the header says", Png(40, 20, z => { var raw = new MemoryStream(); using (var zs = new ZLibStream(raw, CompressionLevel.Fastest, true)) zs.Write(new byte[10 * 121]); return raw.ToArray(); }), ImageCheck.Truncated },
            { "a row filter that does not exist", Png(40, 20, z => { var raw = new MemoryStream(); using (var zs = new ZLibStream(raw, CompressionLevel.Fastest, true)) zs.Write(Enumerable.Repeat((byte)9, 20 * 121).ToArray()); return raw.ToArray(); }), ImageCheck.Corrupt },
            { "no end", good[..^12], ImageCheck.Truncated },
        };
    }

    [Theory]
    [MemberData(nameof(SpoiltPictures))]
    public void A_picture_is_accepted_only_when_its_rows_decode(string what, byte[] bytes, ImageCheck expected)
    {
        Assert.True(expected == ImageBytes.Check(bytes).Result, what);
        // The UI image must reach the same verdict as the direct check, so a spoilt picture is
        // known as such there too.
        Assert.Equal(expected, new UiRawImage { TextureBytes = bytes }.BytesStatus);
    }

    // ---- links ----

    [Theory]
    [InlineData("http://x/$(touch /tmp/p)")]
    [InlineData("http://x/`touch /tmp/p`")]
    [InlineData("https://x/a;touch /tmp/p")]
    [InlineData("https://x/a b")]
    [InlineData("https://x/\"quoted\"")]
    [InlineData("https://x/'quoted'")]
    [InlineData("https://x/a\0b")]
    [InlineData("https://x/a\nb")]
    [InlineData("https://x/a|b")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("//x/relative")]
    [InlineData("https://user@x/")]
    public void Links_that_are_more_than_a_plain_web_address_are_never_opened(string link)
    {
        var opened = new List<string>();
        // Opener is replaced by the list's Add, so the test records what would be opened and
        // starts no browser.
        var p = new PlatformServices(new EngineLog()) { Opener = opened.Add };
        // The cases cover shell characters, spaces and quotes, control characters, other schemes,
        // a missing scheme and a user name. Each must be refused before Opener is called, not
        // cleaned up and opened.
        Assert.False(p.OpenUrl(link));
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=games.sfstudio.a&hl=en", "https://play.google.com/store/apps/details?id=games.sfstudio.a&hl=en")]
    [InlineData("HTTP://Example.org", "http://example.org/")]
    [InlineData("https://example.org/a/../b", "https://example.org/b")]
    public void A_web_address_is_opened_in_its_parsed_normal_form(string link, string opened)
    {
        var got = new List<string>();
        var p = new PlatformServices(new EngineLog()) { Opener = got.Add };
        Assert.True(p.OpenUrl(link));
        // Opener gets the parsed address, not the caller's text: scheme and host in lower case, an
        // empty path as "/", and a/../b reduced to b. The query with its & must come through
        // unchanged.
        Assert.Equal(new[] { opened }, got);
    }
}
