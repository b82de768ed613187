using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.PromoServer.Tests;

public class LoaderTests
{
    [Fact]
    public async Task The_loader_fills_its_tables_from_index_1_with_the_servers_links_names_and_pictures()
    {
        await using var server = await RunningServer.Start();
        var w = Worlds.New(server.Address);
        var loader = Worlds.Loader(w);
        Assert.Equal("ads_obj", loader.Owner.Tag);
        // Waits on late entries of several tables rather than on idle downloads, since one fetch
        // may lead to another.
        Assert.True(Worlds.StepUntil(w, () => loader.native_images[2] != null && loader.native_names[2] != null && loader.Inst_images[1] != null
            && loader.inst_links[4] != null && loader.top_new_games_links[8] != null));
        Worlds.Settle(w);

        // Index 0 is never filled; the rest hold checked links of the sample games.
        Assert.Null(loader.inst_links[0]);
        Assert.Null(loader.Inst_images[0]);
        Assert.Null(loader.native_game_id[0]);
        Assert.All(loader.inst_links.Skip(1), l => Assert.True(Get_Data_From_Server.IsStoreLink(l)));
        Assert.All(loader.top_new_games_links.Skip(1), l => Assert.StartsWith("https://play.google.com/store/apps/details?id=games.sfstudio.", l));
        // The interstitial links start at the entry whose picture was asked for and run on from there.
        string first = File.ReadAllText(Path.Combine(server.Options.Root, "inst", "inst_links.html")).Split(',', '\n').Select(s => s.Trim()).Where(s => s.Length > 0).ToArray()[Get_Data_From_Server.inst_random_no - 1];
        // The file is split at commas and newlines, and the random number counts from 1. If it is
        // 3, the third entry, at index 2 of the split list, must appear at inst_links[1].
        Assert.Equal(first, loader.inst_links[1]);
        Assert.Equal(1, Get_Data_From_Server.inst_counter);
        Assert.Equal(ImageCheck.Ok, ImageBytes.Check(loader.Inst_images[1]!.Bytes).Result);

        // The identifier is kept whole and also cut at the dash, giving harborrush and promo.
        Assert.Equal("harborrush-promo", loader.native_game_id[1]);
        Assert.Equal("harborrush", loader.native_game_id_part1[1]);
        Assert.Equal("promo", loader.native_game_id_part2[1]);
        Assert.Equal("Harbor Rush", loader.native_names[1]);
        Assert.Equal("Orbit Miner", loader.native_names[2]);
        Assert.Null(loader.native_names[3]); // two promoted games are fetched per run
        // After two promoted games this count stands at 3 while native_counter stands at 2, so the
        // two must not be taken for the same number.
        Assert.Equal(3, loader.NativeGamesDownloaded);
        Assert.Equal(2, Get_Data_From_Server.native_counter);
        Assert.Equal("Ireland", w.Prefs.GetString("which_country"));

        // Each shown interstitial asks for one more picture, up to four.
        for (int i = 0; i < 5; i++)
        {
            // The counter starts this loop at 1, so three of the five calls bring it to 4 and the
            // last two must leave it there.
            loader.check_more_inst_images();
            Worlds.Settle(w);
        }
        Assert.Equal(4, Get_Data_From_Server.inst_counter);
        Assert.All(loader.Inst_images.Skip(1), p => Assert.NotNull(p));
    }

    private static void Write(string root, string path, byte[] bytes)
    {
        // Creates the parent folders first, so a test can name a nested path in a root that is
        // still empty.
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private static void Write(string root, string path, string text) => Write(root, path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Makes only the start of a PNG: the signature, the IHDR chunk header and the two sizes, with
    /// the rest left zero. That is enough for a check that reads the dimensions, but there is no
    /// image to decode.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var b = new byte[64];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores sizes with the highest byte first: 8000 is 0x1F40, so the four bytes are 0,
        // 0, 0x1F and 0x40.
        b[16] = (byte)(width >> 24); b[17] = (byte)(width >> 16); b[18] = (byte)(width >> 8); b[19] = (byte)width;
        b[20] = (byte)(height >> 24); b[21] = (byte)(height >> 16); b[22] = (byte)(height >> 8); b[23] = (byte)height;
        return b;
    }

    [Fact]
    public async Task Links_pictures_and_identifiers_that_fail_the_checks_are_refused_with_one_log_line_each()
    {
        var root = Worlds.TempFolder();
        // Every interstitial entry points at the same poor files.
        Write(root, "inst/inst_links.html", string.Join(",\n", Enumerable.Repeat("https://example.org/no-identifier", 8)));
        // All eight files are equally bad, so the outcome does not depend on which entry the
        // loader picks at random.
        for (int n = 1; n <= 8; n++) Write(root, $"inst/{n}.jpg", "<html>not a picture</html>");
        Write(root, "games.scopefall.desktop/links.html", "good-promo,bad..-promo,huge-promo,side-promo,");
        Write(root, "promo/good.html", "javascript:alert(1)=x,Bad Link");
        Write(root, "promo/good.jpg", Png(8000, 8000));
        Write(root, "promo/huge.html", "https://play.google.com/store/apps/details?id=games.sfstudio.huge,Huge");
        Write(root, "promo/huge.jpg", new byte[3 * 1024 * 1024]);
        await using var server = await RunningServer.Start(new PromoServerOptions { Root = root });
        var w = Worlds.New(server.Address);
        w.Platform.Web.MaxBytes = 1024 * 1024;
        var loader = Worlds.Loader(w);
        // Four log lines show that refusals have begun to arrive. The result is not checked,
        // because the assertions below look for each line by its text.
        Worlds.StepUntil(w, () => w.Log.Lines.Count(l => l.Text.StartsWith("Cross-promotion", StringComparison.Ordinal)) >= 4);
        Worlds.StepUntil(w, () => false, 1.5); // the second game waits a second before its fetch
        Worlds.Settle(w);

        Assert.All(loader.inst_links, Assert.Null);
        Assert.All(loader.top_new_games_links, Assert.Null);
        Assert.All(loader.Inst_images, Assert.Null);
        // The counter stays at 0 because no interstitial picture passed the check, so it counts
        // accepted pictures and not requests.
        Assert.Equal(0, Get_Data_From_Server.inst_counter);
        Assert.Null(loader.native_game_id[2]);            // "bad..": not a plain name
        Assert.Null(loader.native_links[1]);              // a script link
        Assert.Null(loader.native_images[1]);             // 8000x8000 is over the picture limits
        var lines = w.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.Contains("refused the link 'https://example.org/no-identifier'"));
        Assert.Contains(lines, l => l.Contains("refused the game identifier 'bad..-promo'"));
        Assert.Contains(lines, l => l.Contains("refused the link 'javascript:alert(1)=x'"));
        // The two pictures fail for different reasons: this one has a valid header with sizes that
        // are too large, while the interstitial files are not in a picture format at all.
        Assert.Contains(lines, l => l.Contains("refused the picture") && l.Contains("promo/good.jpg") && l.Contains("TooLarge"));
        Assert.Contains(lines, l => l.Contains("refused the picture") && l.Contains("inst/") && l.Contains("UnknownFormat"));
        // One line per refused thing, not one per retry.
        Assert.Equal(1, lines.Count(l => l.Contains("refused the game identifier")));
    }

    [Fact]
    public async Task A_picture_over_the_size_cap_is_not_read_past_the_cap()
    {
        var root = Worlds.TempFolder();
        Write(root, "games.scopefall.desktop/links.html", "huge-promo");
        Write(root, "promo/huge.html", "https://play.google.com/store/apps/details?id=games.sfstudio.huge,Huge");
        Write(root, "promo/huge.jpg", new byte[3 * 1024 * 1024]);
        await using var server = await RunningServer.Start(new PromoServerOptions { Root = root });
        var w = Worlds.New(server.Address);
        // The file is 3 MiB and the cap 1 MiB, so the download has to be stopped part way.
        w.Platform.Web.MaxBytes = 1024 * 1024;
        WebResult? answer = null;
        w.Platform.Web.Get("local/promo/huge.jpg", r => answer = r);
        Assert.True(Worlds.StepUntil(w, () => answer != null));
        Assert.False(answer!.Ok);
        Assert.Contains("over the limit", answer.Error);
        // A capped download hands over no bytes at all, so a caller cannot mistake the first part
        // for a whole picture.
        Assert.Empty(answer.Bytes);
    }

    [Fact]
    public async Task A_promoted_identifier_is_split_at_its_first_dash_and_a_picture_that_does_not_decode_is_refused()
    {
        var root = Worlds.TempFolder();
        Write(root, "games.scopefall.desktop/links.html", "city-racer-promo,garbled-promo");
        Write(root, "racer-promo/city.html", "https://play.google.com/store/apps/details?id=games.sfstudio.city,City Racer");
        Write(root, "promo/garbled.html", "https://play.google.com/store/apps/details?id=games.sfstudio.garbled,Garbled");
        // A good header and a body of garbage: once shown as a white panel.
        var garbled = Png(64, 64).Take(33).Concat(Enumerable.Range(0, 2000).Select(i => (byte)(i * 37))).ToArray();
        Write(root, "promo/garbled.jpg", garbled);
        await using var server = await RunningServer.Start(new PromoServerOptions { Root = root });
        var w = Worlds.New(server.Address);
        var loader = Worlds.Loader(w);
        Assert.True(Worlds.StepUntil(w, () => loader.native_game_id[2] != null && loader.native_names[1] != null && loader.native_names[2] != null, 60));
        Worlds.Settle(w);
        Assert.Equal(("city", "racer-promo"), (loader.native_game_id_part1[1], loader.native_game_id_part2[1]));
        Assert.Equal("City Racer", loader.native_names[1]);
        Assert.Null(loader.native_images[2]);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("refused the picture") && l.Text.Contains("promo/garbled.jpg"));
    }

    [Fact]
    public async Task A_slow_server_times_out_and_the_country_keeps_its_first_run_value()
    {
        await using var server = await RunningServer.Start(new PromoServerOptions { Delay = TimeSpan.FromSeconds(3) });
        var w = Worlds.New(server.Address);
        w.Platform.Web.Timeout = TimeSpan.FromMilliseconds(250);
        w.Prefs.SetString("which_country", "");
        var loader = Worlds.Loader(w);
        // Every request ends by its own time-out, never by the server's late answer: the bound
        // here is only a guard against a hang, generous for a loaded machine.
        Assert.True(Worlds.StepUntil(w, () => w.Platform.Web.InFlight == 0, 60));
        Assert.Equal("", w.Prefs.GetString("which_country"));
        Assert.All(loader.inst_links, Assert.Null);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("Cross-promotion picture") && l.Text.EndsWith("timed out"));
    }

    [Fact]
    public async Task A_server_that_disappears_mid_run_leaves_what_arrived_and_later_requests_fail_quietly()
    {
        var server = await RunningServer.Start();
        var w = Worlds.New(server.Address);
        var loader = Worlds.Loader(w);
        Assert.True(Worlds.StepUntil(w, () => loader.Inst_images[1] != null && loader.inst_links[1] != null));
        // The server is stopped by hand in the middle of the test, which is why it is not declared
        // with await using.
        await server.DisposeAsync();

        int before = Get_Data_From_Server.inst_counter;
        loader.check_more_inst_images();
        Worlds.Settle(w);
        // A failed request must not move the counter, and the picture and link that arrived
        // earlier must stay in place.
        Assert.Equal(before, Get_Data_From_Server.inst_counter);
        Assert.NotNull(loader.Inst_images[1]);
        Assert.NotNull(loader.inst_links[1]);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("Cross-promotion picture") && l.Text.Contains("unreachable"));
        // An unreachable server is an expected state, so it may be logged but not at the error
        // level.
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_server_nothing_is_fetched_and_the_country_stays()
    {
        var w = Worlds.New(null);
        w.Prefs.SetString("which_country", "");
        var loader = Worlds.Loader(w);
        // Plain frames are enough here, because without an address there is no answer to wait for.
        w.Run(5);
        Assert.All(loader.inst_links, Assert.Null);
        Assert.All(loader.native_images, Assert.Null);
        Assert.Equal("", w.Prefs.GetString("which_country"));
    }
}
