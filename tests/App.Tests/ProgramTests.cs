/*
 * Runs the game inside the test process through Program.Run and judges it by exit code, standard
 * error text and the preferences it leaves behind. The codes told apart are 0 for a finished run,
 * 1 for refused input, 2 for no display and 3 for a data folder already in use. Parsing and folder
 * rules are also checked directly on AppOptions.Parse and DataFolder.Resolve. Tests that inspect
 * saved values open the PreferenceStore only after the run has returned, because an open store
 * keeps others off its folder.
 */
using Scopefall.App;
using Scopefall.Engine;

namespace Scopefall.App.Tests;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder, because the no-display test asserts that the
    /// game has not created it. xUnit builds a new instance for each test case, so the fresh Guid
    /// keeps cases out of each other's saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scopefall-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so tests that leave nothing on disk also end quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Answers null for every environment variable, whatever the machine has set. Runs therefore
    /// see no display and no home folder, and those that should get as far as saving must pass
    /// --data-dir.
    /// </summary>
    private static string? NoDisplay(string name) => null;

    private static (int code, string err) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = Program.Run(args, NoDisplay, new StringWriter(), err);
        return (code, err.ToString());
    }

    [Theory]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--level" }, "--level")]
    [InlineData(new[] { "--data-dir" }, "--data-dir")]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "--promo-server" }, "--promo-server")]
    [InlineData(new[] { "--promo-server", "ftp://127.0.0.1/" }, "--promo-server")]
    [InlineData(new[] { "--promo-server", "127.0.0.1:5080" }, "--promo-server")]
    [InlineData(new[] { "--promo-server", "promo/" }, "--promo-server")]
    [InlineData(new[] { "--promo-server", "file:///etc/" }, "--promo-server")]
    public void Bad_arguments_are_explained(string[] args, string mention)
    {
        var (code, err) = Run(args);
        Assert.Equal(1, code);
        Assert.Contains(mention, err);
        Assert.Contains("Usage:", err);
    }

    [Theory]
    [InlineData(new[] { "--level", "999" }, "levels 1-")]
    [InlineData(new[] { "--scene", "level_preview", "--level", "999" }, "levels 1-")]
    [InlineData(new[] { "--data-dir", "--headless" }, "'--headless' is an option")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, ".png")]
    [InlineData(new[] { "--screenshot", "shot" }, ".png")]
    [InlineData(new[] { "--frames", "99999999999" }, "too large")]
    [InlineData(new[] { "--seed", "99999999999" }, "too large")]
    [InlineData(new[] { "--record-audio", "mix.mp3" }, ".wav")]
    [InlineData(new[] { "--record-audio", "mix.wav" }, "cannot be used with --headless")]
    public void Values_the_game_cannot_use_are_refused_before_the_run(string[] args, string mention)
    {
        // With --headless added, the missing display cannot be what stops the run. It also
        // completes the mix.wav row, whose value is valid alone and refused only in this
        // combination.
        var (code, err) = Run(args.Append("--headless").ToArray());
        Assert.Equal(1, code);
        Assert.Contains(mention, err);
    }

    [Theory]
    [InlineData("/no/such/home", null, "'/no/such/home' does not exist")]
    [InlineData("relative/home", null, "does not exist")]
    public void A_missing_home_folder_is_reported_instead_of_saving_under_the_current_folder(string home, string? xdg, string mention)
    {
        var err = new StringWriter();
        // With XDG_DATA_HOME null, the choice falls to HOME, which is the value under test.
        string? Env(string name) => name switch { "HOME" => home, "XDG_DATA_HOME" => xdg, _ => null };
        int code = Program.Run(new[] { "--headless", "--frames", "5" }, Env, new StringWriter(), err);
        Assert.Equal(1, code);
        Assert.Contains(mention, err.ToString());
        Assert.Contains("--data-dir", err.ToString());
    }

    [Fact]
    public void The_default_folder_is_always_absolute()
    {
        Assert.Equal("/x/scopefall", DataFolder.Resolve(null, n => n == "XDG_DATA_HOME" ? "/x" : "/tmp").Folder);
        // A relative XDG_DATA_HOME is passed over rather than resolved, so "rel" gives way to HOME
        // and the result is built from /tmp.
        Assert.Equal("/tmp/.local/share/scopefall", DataFolder.Resolve(null, n => n == "XDG_DATA_HOME" ? "rel" : n == "HOME" ? "/tmp" : null).Folder);
        Assert.True(Path.IsPathRooted(DataFolder.Resolve("some/dir", _ => null).Folder));
    }

    [Fact]
    public void A_headless_run_says_nothing_about_sound()
    {
        var (code, err) = Run("--headless", "--level", "1", "--frames", "240", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.DoesNotContain(AudioSystem.DeviceUnavailableLine, err);
    }

    [Fact]
    public void Arguments_parse_into_options()
    {
        var (o, error) = AppOptions.Parse(new[] { "--dev", "--headless", "--frames", "600", "--screenshot", "a.png", "--data-dir", "/x", "--level", "3", "--seed", "-4", "--scene", "sandbox" });
        Assert.Null(error);
        // Comparing whole objects also proves that options not given keep their defaults. The seed
        // shows that "-4" is taken as a value despite its dash.
        Assert.Equal(new AppOptions { Dev = true, Headless = true, Frames = 600, Screenshot = "a.png", DataDir = "/x", Level = 3, Seed = -4, Scene = "sandbox" }, o);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://promo.example.org/scopefall", "https://promo.example.org/scopefall/")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/")]
    public void The_promotion_server_is_an_http_address_taken_as_a_folder(string given, string used)
    {
        var (o, error) = AppOptions.Parse(new[] { "--promo-server", given });
        Assert.Null(error);
        // The closing slash matters when relative addresses are resolved: against ".../scopefall"
        // the last segment would be replaced, against ".../scopefall/" it is kept.
        Assert.Equal(new Uri(used), o!.PromoServer);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_attempted()
    {
        var (code, err) = Run("--frames", "5", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("xvfb-run", err);
        Assert.Contains("--headless", err);
        Assert.False(Directory.Exists(_dir)); // nothing touched before the check
    }

    [Fact]
    public void A_headless_first_launch_writes_the_first_run_values()
    {
        var (code, _) = Run("--headless", "--frames", "30", "--data-dir", _dir);
        Assert.Equal(0, code);
        using var prefs = PreferenceStore.Open(_dir);
        Assert.Equal(10, prefs.GetInt("total_coins"));
        Assert.Equal(3, prefs.GetInt("rocket_count"));
        Assert.Equal(1f, prefs.GetFloat("sen_value"));
        // HasKey tells an absent entry from a stored default, so this proves that the launch
        // recorded no answer on the player's behalf.
        Assert.False(prefs.HasKey("PlayerConsent"));
    }

    [Fact]
    public void A_headless_development_launch_gets_test_coins()
    {
        var (code, _) = Run("--headless", "--dev", "--frames", "10", "--data-dir", _dir);
        Assert.Equal(0, code);
        using var prefs = PreferenceStore.Open(_dir);
        Assert.Equal(999999, prefs.GetInt("total_coins"));
    }

    [Fact]
    public void A_garbage_preference_file_is_set_aside_and_the_game_starts()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, PreferenceStore.FileName), new byte[] { 0xff, 0x00, 0x13, 0x37 });
        // The store may speak before the game's log exists; the player must still hear it once.
        var console = Console.Error;
        var direct = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the run throws.
        Console.SetError(direct);
        int code;
        string err;
        try { (code, err) = Run("--headless", "--frames", "10", "--data-dir", _dir); }
        finally { Console.SetError(console); }
        Assert.Equal(0, code);
        // Both channels are joined before counting, so a warning sent to each of them would make
        // two lines and fail the test.
        var told = err + direct;
        Assert.Single(told.Split('\n'), l => l.Contains("could not be read"));
        Assert.Single(Directory.GetFiles(_dir, PreferenceStore.FileName + ".unreadable-*"));
        using var prefs = PreferenceStore.Open(_dir);
        Assert.Equal(10, prefs.GetInt("total_coins"));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_turned_away()
    {
        // The store stays open until the method ends, so the folder is held during the whole run
        // and released before Dispose deletes it.
        using var held = PreferenceStore.Open(_dir);
        var (code, err) = Run("--headless", "--frames", "10", "--data-dir", _dir);
        Assert.Equal(3, code);
        Assert.Contains("already running", err);
    }
}
