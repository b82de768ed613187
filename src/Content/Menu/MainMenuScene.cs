using System.Collections;
using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Languages;
using Scopefall.Content.Scenes;
using Scopefall.Content.Sound;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>What the main-menu scene made, for tests and for the panels built beside it.</summary>
public sealed record MainMenuParts(
    main_menu_1 Menu,
    SceneObject Canvas,
    SceneObject Camera,
    play_fx Fx,
    AudioSource Music,
    IReadOnlyDictionary<string, UiButton> Buttons,
    UiSlider MusicSlider,
    UiSlider SoundSlider,
    UiSlider SensitivitySlider,
    UiText ShareStatus,
    LoadingParts Loading);

/// <summary>
/// The "main_menu" scene: the outpost at midday behind the menu's panels (language, main menu,
/// settings, weapon and level selection, the item store, rate, share, coins and the exit flow)
/// and the loading screen, all driven by <see cref="main_menu_1"/>.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "main_menu";

    /// <summary>Language numbers and the names their buttons show, each in its own language; entry 0 is unused, as the menu counts from 1.</summary>
    public static readonly string[] Languages = LanguageSetup.Names;

    /// <summary>The parts of the scene last built (tests read it after loading the scene by name).</summary>
    public static MainMenuParts? Last { get; private set; }

    /// <summary>How long the share panel says what the share button did.</summary>
    public const float ShareStatusSeconds = 3f;

    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DaySky(scene);
        var camera = Backdrop.MainCamera(world, new Vector3(-8, 9f, -26f), new Vector3(2f, 18f, 0));
        var fx = InterfaceSounds.AddTo(camera);
        camera.Add(new MenuCameraDrift());
        var music = InterfaceSounds.Music(world, "menu_music", MusicSynth.MenuMusic);
        yield return null;
        Backdrop.Sun(world, new Vector3(40f, 30f, 0));
        Backdrop.Outpost(world, 11);
        MenuBackdrop.Build(world);
        yield return null;
        Last = BuildInterface(world, camera, fx, music);
        yield return null;
    }

    private static MainMenuParts BuildInterface(World world, SceneObject camera, play_fx fx, AudioSource music)
    {
        main_menu_1 menu = null!;
        var buttons = new Dictionary<string, UiButton>(StringComparer.Ordinal);
        UiButton Keep(UiButton b) { buttons[b.Owner.Name] = b; return b; }

        var canvas = UiKit.Canvas(world, "menu_canvas");

        // ---- main menu ----
        var main = UiKit.Stretch(canvas, "main_menu_panel");
        var band = UiKit.Element(main, "shade", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(620, 2000), new Vector2(0f, 0.5f));
        UiKit.Image(band, Color.Hex("0a0e0d90"), raycast: false);
        // The edge stops above the row of small buttons, which runs wider than the shade.
        var edge = UiKit.Element(main, "shade_edge", new Vector2(0f, 0f), new Vector2(620, 110), new Vector2(3, 2000), new Vector2(0f, 0f));
        UiKit.Image(edge, Theme.PanelEdge * new Color(1, 1, 1, 0.7f), raycast: false);
        Left(UiKit.Text(main, "title", "SCOPEFALL", 96, new Vector2(0f, 1f), new Vector2(60, -50), new Vector2(560, 110), TextAlign.MiddleLeft, bold: true), new Vector2(0f, 1f));
        Left(UiKit.Text(main, "subtitle", "HOLD THE LINE. ONE SHOT AT A TIME.", 24, new Vector2(0f, 1f), new Vector2(64, -158), new Vector2(560, 34), TextAlign.MiddleLeft, Theme.Accent, bold: true), new Vector2(0f, 1f));
        // The version, small, above the title.
        Left(UiKit.Text(main, "version", GameVersion.Text, 16, new Vector2(0f, 1f), new Vector2(66, -18), new Vector2(540, 22), TextAlign.MiddleLeft, Theme.InkDim), new Vector2(0f, 1f));

        // The column hangs from the title, so a short window (21:9) keeps it clear of the bottom row.
        var column = new Vector2(0f, 1f);
        Pivot(Keep(UiKit.Button(main, "play", "PLAY", column, new Vector2(60, -204), new Vector2(440, 100), () => menu.play_btn_presssed(), Theme.Safe, 50)), column);
        Pivot(Keep(UiKit.Button(main, "loadout", "LOADOUT", column, new Vector2(60, -314), new Vector2(440, 72), () => menu.LoadOutButtonPressed(), fontSize: 34)), column);
        Pivot(Keep(UiKit.Button(main, "store", "STORE", column, new Vector2(60, -394), new Vector2(440, 72), () => menu.store_open(1), fontSize: 34)), column);
        Pivot(Keep(UiKit.Button(main, "settings", "SETTINGS", column, new Vector2(60, -474), new Vector2(440, 72), () => menu.setting_btn_pressed(), fontSize: 34)), column);

        var row = new Vector2(0f, 0f);
        string[] small = { "language", "share", "rate", "more_games", "privacy" };
        string[] labels = { "LANGUAGE", "SHARE", "RATE US", "MORE GAMES", "PRIVACY" };
        Action[] calls =
        {
            () => menu.language_change(), () => menu.ShareUsPressed(), () => menu.rate_us_btn_pressed(),
            () => menu.more_game_pressed(), () => menu.privacy(),
        };
        for (int i = 0; i < small.Length; i++)
            Pivot(Keep(UiKit.Button(main, small[i], labels[i], row, new Vector2(60 + i * 162, 34), new Vector2(152, 56), calls[i], Theme.AccentDark, 20)), row);
        // Under the coins, out of the bottom row's way on a narrow window.
        Pivot(Keep(UiKit.Button(main, "exit", "EXIT", new Vector2(1f, 1f), new Vector2(-40, -124), new Vector2(170, 56), () => menu.exit_rate(), Theme.Danger, 24)), new Vector2(1f, 1f));

        var coins = CoinCounter(main, () => menu.store_open(1), Keep);
        // A promoted game's icon in the free corner under EXIT.
        var promoIcon = Ads.PromoTiles.IconTile(main, "new_game_icon", new Vector2(1f, 1f), new Vector2(-88, -246));
        // The other games are shown only once the game's release date has come.
        promoIcon.Owner.Add(new can_enable());
        buttons["more_games"].Owner.Add(new can_enable());
        // The rifles on show right of the middle, left of the promoted game's icon and above the banner slot.
        ArmouryScreen.Build(main, new Vector2(1f, 0.5f), new Vector2(-196, -62));

        // A pointer to the play button for whoever has not moved on yet; hidden once they do.
        var hint = UiKit.Element(main, "play_hint", column, new Vector2(516, -222), new Vector2(260, 64), column);
        UiKit.Image(UiKit.Stretch(hint, "edge", -2f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(hint, "body"), Theme.Panel, ImageShape.Rounded, raycast: false);
        UiKit.Text(hint, "text", "\u25C0  READY, SNIPER?", 24, Mid, Vector2.Zero, new Vector2(250, 60), bold: true, color: Theme.Accent);
        hint.Add(new MenuPulse());

        // ---- language ----
        var (languages, langBody) = UiKitMore.Dialog(canvas, "languages_panel", "LANGUAGE", new Vector2(760, 640));
        var lang = new SceneObject?[Languages.Length];
        for (int n = 1; n < Languages.Length; n++)
        {
            int number = n;
            int col = (n - 1) % 2, line = (n - 1) / 2;
            var b = Keep(MainMenuWidgets.LanguageButton(langBody, "lang_" + n, Languages[n], new Vector2(-170 + col * 340, 110 - line * 82), new Vector2(320, 68),
                () => menu.language_selection_panel(number)));
            lang[n] = b.Owner;
        }
        UiKit.Text(langBody, "note", "Translations arrive in an update; your choice is kept.", 20, Bottom, new Vector2(0, 112), new Vector2(700, 30), color: Theme.InkDim);
        // Back (or Escape) keeps the language chosen before.
        Keep(UiKit.Button(langBody, "language_back", "BACK", Bottom, new Vector2(0, 26), new Vector2(230, 72), () => menu.close_language_panel(), fontSize: 28)).Owner.Add(new UiEscapeTarget());
        languages.SetActive(false);

        // ---- settings ----
        var setParts = SettingsPanel.Build(canvas, "setting_menu_panel", "settings_back", () => menu.back_of_setting_pressed(), (body, rows) =>
        {
            var (musicSwitch, _) = MainMenuWidgets.Switch(body, "music_switch", music: true, Mid, new Vector2(-370, rows[0]), 68);
            musicSwitch.OnClick.Add(() => { menu.music_clicked(musicSwitch.Owner); menu.MusicButtonPressed_(menu.isMusicMute ? 1 : 2); });
            Keep(musicSwitch);
            var (soundSwitch, _) = MainMenuWidgets.Switch(body, "sound_switch", music: false, Mid, new Vector2(-370, rows[1]), 68);
            soundSwitch.OnClick.Add(() => { menu.sound_clicked(soundSwitch.Owner); menu.SoundButtonPressed_(menu.isSoundMute ? 1 : 2); });
            Keep(soundSwitch);
        });
        var settings = setParts.Root;
        var setBody = setParts.Body;
        var (musicSlider, soundSlider, senSlider) = (setParts.MusicSlider, setParts.SoundSlider, setParts.SensitivitySlider);
        foreach (var kv in setParts.Buttons) buttons[kv.Key] = kv.Value;
        setParts.Back.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(-130, 30);
        Keep(UiKit.Button(setBody, "settings_privacy", "PRIVACY POLICY", Bottom, new Vector2(130, 30), new Vector2(230, 76), () => menu.privacy(), Theme.AccentDark, 22));
        GraphicsPanel.Build(canvas, settings, setBody, Menu.SettingsPanel.GraphicsSlot);
        settings.SetActive(false);

        // ---- weapon selection, level selection and the item store ----
        var panels = OtherPanels.Build(world, canvas, main, settings);

        // ---- exit flow ----
        var (wantToRate, wantBody) = UiKitMore.Dialog(canvas, "want_to_rate", "BEFORE YOU GO", new Vector2(700, 500));
        Ads.PromoTiles.StaticTile(wantBody, "more_from_us", new Vector2(0, 80));
        UiKit.Text(wantBody, "text", "Would you like to rate Scopefall?", 32, Mid, new Vector2(0, -24), new Vector2(640, 60));
        Keep(UiKit.Button(wantBody, "want_rate_yes", "YES", Bottom, new Vector2(-230, 66), new Vector2(200, 80), () => menu.yes_or_no(1), Theme.Safe, 32));
        // The way to stay in the game (Escape presses it too).
        Keep(UiKit.Button(wantBody, "want_rate_stay", "STAY", Bottom, new Vector2(0, 66), new Vector2(200, 80), () => menu.back_from_exit(), fontSize: 30)).Owner.Add(new UiEscapeTarget());
        Keep(UiKit.Button(wantBody, "want_rate_no", "NO, QUIT", Bottom, new Vector2(230, 66), new Vector2(200, 80), () => menu.yes_or_no(0), Theme.Danger, 28));
        wantToRate.SetActive(false);

        var (rate, rateBody) = UiKitMore.Dialog(canvas, "rate_us_panel", "ENJOYING SCOPEFALL?", new Vector2(760, 440));
        UiKit.Text(rateBody, "stars", "\u2605\u2605\u2605\u2605\u2605", 60, Mid, new Vector2(0, 56), new Vector2(640, 74), color: HudTheme.Coin);
        UiKit.Text(rateBody, "text", "A rating helps us build more missions.", 26, Mid, new Vector2(0, -6), new Vector2(640, 40), color: Theme.InkDim);
        Keep(UiKit.Button(rateBody, "rate_us_btn", "RATE US", Bottom, new Vector2(-230, 66), new Vector2(210, 80), () => menu.rate_us_btn_pressed(), Theme.Safe, 28));
        Keep(UiKit.Button(rateBody, "rate_back_btn", "BACK", Bottom, new Vector2(0, 66), new Vector2(210, 80), () => menu.back_from_exit(), fontSize: 28)).Owner.Add(new UiEscapeTarget());
        Keep(UiKit.Button(rateBody, "quit_btn", "QUIT", Bottom, new Vector2(230, 66), new Vector2(210, 80), () => menu.quit(), Theme.Danger, 28));
        rate.SetActive(false);

        // ---- share ----
        var (share, shareBody) = UiKitMore.Dialog(canvas, "share_us_panel", "SHARE SCOPEFALL", new Vector2(720, 420));
        UiKit.Text(shareBody, "text", "Copy a message about Scopefall\nand send it to a friend.", 30, Mid, new Vector2(0, 40), new Vector2(660, 90));
        var shareStatus = UiKit.Text(shareBody, "share_status", "", 26, Mid, new Vector2(0, -36), new Vector2(660, 40), color: Theme.Safe * 1.4f, bold: true);
        // The line saying what the share did goes after a while; each share shows it afresh.
        shareStatus.Owner.Add(new diable_after { disable_after = ShareStatusSeconds });
        Keep(UiKit.Button(shareBody, "share_game_btn", "SHARE", Bottom, new Vector2(-140, 66), new Vector2(230, 80), () =>
        {
            menu.share_game();
            shareStatus.Owner.SetActive(false);
            shareStatus.Owner.SetActive(true);
        }, Theme.Safe, 30));
        Keep(UiKit.Button(shareBody, "share_close_btn", "CLOSE", Bottom, new Vector2(140, 66), new Vector2(230, 80), () => menu.CloseSharePanelMainMenu(), fontSize: 30)).Owner.Add(new UiEscapeTarget());
        share.SetActive(false);

        var loading = LoadingPanel.Build(world, canvas);

        // The sky behind the menu turns slowly, one way or the other.
        world.Create("sky_turner").Add(new sky_box_rotation());
        var controller = world.Create("main_menu");
        menu = controller.Add(new main_menu_1
        {
            Lang = lang,
            languages_panel = languages,
            main_menu_panel = main,
            setting_menu_panel = settings,
            Weapon_Selection = panels.WeaponSelection,
            level_selection_panel = panels.LevelSelection,
            store_panel = panels.Store,
            loading_panel = loading.Panel,
            rate_us_panel = rate,
            want_to_rate = wantToRate,
            ShareUsPanel = share,
            LevelRewardPanel = panels.CoinsPanel,
            anim = new SceneObject?[] { hint },
            share_status = shareStatus,
        });
        foreach (var kv in panels.Buttons) buttons[kv.Key] = kv.Value;
        _ = coins;
        return new MainMenuParts(menu, canvas, camera, fx, music, buttons, musicSlider, soundSlider, senSlider, shareStatus, loading);
    }

    private static void Label(SceneObject body, string name, string text, float y) =>
        Left(UiKit.Text(body, name, text, 26, Mid, new Vector2(-262, y), new Vector2(200, 70), TextAlign.MiddleLeft, bold: true), new Vector2(0f, 0.5f));

    private static void Left(UiText text, Vector2 pivot) => text.Owner.GetComponent<UiRect>()!.Pivot = pivot;

    private static void Pivot(UiButton b, Vector2 pivot) => b.Owner.GetComponent<UiRect>()!.Pivot = pivot;

    /// <summary>The coin balance in the top-right corner, with a + that opens the store.</summary>
    private static UiText CoinCounter(SceneObject parent, Action onPlus, Func<UiButton, UiButton> keep)
    {
        // Wide enough for six digits beside the +.
        var box = UiKit.Panel(parent, "coins", new Vector2(300, 72), new Vector2(1f, 1f), new Vector2(-40, -34));
        box.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 1f);
        UiKitMore.Sprite(box, "icon", "coin", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(50, 50)).Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        var text = UiKit.Text(box, "total_coins", "0", 36, new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(130, 56), TextAlign.MiddleLeft, HudTheme.Coin, bold: true);
        Left(text, new Vector2(0f, 0.5f));
        text.Owner.Add(new show_values { type = value_type.coins, text = text });
        keep(UiKit.Button(box, "coins_plus", "+", new Vector2(1f, 0.5f), new Vector2(-36, 0), new Vector2(52, 52), onPlus, Theme.Safe, 36));
        return text;
    }
}

/// <summary>A slow pan of the menu camera across the outpost, so the backdrop feels alive.</summary>
public sealed class MenuCameraDrift : Component
{
    public float amplitude = 6f;
    public float period = 40f;
    private Vector3 _euler;

    protected override void Start() => _euler = Transform.EulerAngles;

    protected override void Update()
    {
        float yaw = amplitude * MathF.Sin((float)Time.Time * MathF.Tau / period);
        Transform.EulerAngles = _euler + new Vector3(0, yaw, 0);
    }
}

/// <summary>Breathes an element's scale a little, to draw the eye.</summary>
public sealed class MenuPulse : Component
{
    protected override void Update()
    {
        float s = 1f + 0.04f * MathF.Sin((float)Time.RealTime * 4f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
