using System.Numerics;
using Scopefall.Content.Menu;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Hud;

/// <summary>What <see cref="HudCanvas.Build"/> made. Every widget is also on <see cref="Gui"/>'s fields.</summary>
public sealed record HudParts(
    SceneObject Hud,
    InGameGUI Gui,
    GameManager Manager,
    store_item_controller Consumables,
    SceneObject Canvas,
    SceneObject InGamePanel,
    SceneObject StartPanel,
    UiButton StartButton,
    HUDFPS Fps,
    LoadingParts Loading,
    IReadOnlyDictionary<string, UiButton> Buttons);

/// <summary>
/// The gameplay scene's interface: the in-level controls, the pause, results, rate and share
/// dialogs, the start panel and the loading screen, wired to the HUD controller.
/// </summary>
public static class HudCanvas
{
    public const int SortOrder = 10;
    /// <summary>
    /// Used twice: as the picture the switch button starts with, and as one of the two names
    /// InGameGUI gets for changing that picture. Both places read the constants, so a renamed
    /// sprite needs one edit here.
    /// </summary>
    public const string RocketSprite = "rocket";
    public const string GunnerSprite = "gunner";

    /// <summary>
    /// Builds the interface and the objects tagged "ingamegui" (the HUD with the level outcome)
    /// and "store_item_controller" (the consumables, with <paramref name="jet"/> as the air-strike
    /// jet). The start button is left unbound: the level starter owns what it does. The item store
    /// is not part of it; set <see cref="InGameGUI.store_panel"/> when it exists.
    /// </summary>
    public static HudParts Build(World world, Template? jet = null)
    {
        // The controller is made last, fully set, so building at run time wakes it with its widgets.
        InGameGUI gui = null!;
        var buttons = new Dictionary<string, UiButton>(StringComparer.Ordinal);
        UiButton Keep(UiButton b) { buttons[b.Owner.Name] = b; return b; }

        var canvas = UiKit.Canvas(world, "hud_canvas", SortOrder);
        int level = GameManager.level_no < 1 ? 1 : GameManager.level_no;

        // ---- in-level controls ----
        var ingame = UiKit.Stretch(canvas, "ingame_penel");
        // The controls keep clear of notches and rounded corners, and follow a change of them.
        canvas.Add(new SafeAreaDetection());
        ingame.Add(new safe_area_sfitter());

        // Narrow enough to stay clear of the kill counter on a square window.
        var health = UiKit.Panel(ingame, "health", new Vector2(340, 76), new Vector2(0f, 1f), new Vector2(24, -20));
        UiKitMore.Sprite(health, "heart", "heart", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(50, 50));
        var healthImg = UiKit.Bar(health, "health_img", new Vector2(0f, 0.5f), new Vector2(76, 0), new Vector2(170, 30), HudTheme.Health);
        var healthValue = UiKit.Text(health, "health_value_count", "100", 36, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(80, 52),
            TextAlign.MiddleRight, bold: true);

        var kills = UiKit.Panel(ingame, "kills", new Vector2(230, 76), new Vector2(0.5f, 1f), new Vector2(0, -20));
        UiKitMore.Sprite(kills, "icon", "kills", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(48, 48));
        UiKit.Text(kills, "label", "KILLS", 22, new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(90, 40), TextAlign.MiddleLeft, Theme.InkDim, bold: true);
        var killCount = UiKit.Text(kills, "enemies_killed_count", "0", 40, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(80, 56),
            TextAlign.MiddleRight, bold: true);

        var fpsText = UiKit.Text(canvas, "fps", "", 20, new Vector2(0f, 1f), new Vector2(28, -104), new Vector2(240, 30), TextAlign.MiddleLeft);
        var fps = fpsText.Owner.Add(new HUDFPS { text = fpsText });

        Escape(Keep(PauseButton(ingame, () => gui.paused_btn_pressed())));

        var medic = Keep(UiKitMore.IconButton(ingame, "medi_kit_btn", "medkit", new Vector2(0f, 0f), new Vector2(40, 60), 112, () => gui.medi_kit_pressed()));
        var medicCount = UiKitMore.Badge(medic.Owner, "medi_kit_count", "0", 44);
        Caption(ingame, "MEDIC KIT", new Vector2(96, 30));
        var strike = Keep(UiKitMore.IconButton(ingame, "air_strike_btn", "airstrike", new Vector2(0f, 0f), new Vector2(176, 60), 112, () => gui.air_strike_pressed()));
        var strikeCount = UiKitMore.Badge(strike.Owner, "air_strike_count", "0", 44);
        Caption(ingame, "AIR STRIKE", new Vector2(232, 30));

        var switchBtn = Keep(UiKitMore.IconButton(ingame, "switch_gun_btn", RocketSprite, new Vector2(1f, 0.5f), new Vector2(-40, -10), 124, () => gui.switch_gun(), iconScale: 0.66f));
        var switchPicture = switchBtn.Owner.FindChild("icon")!.GetComponent<UiImage>()!;
        // The rockets left ride beside the switch while it offers the launcher (under it they met
        // the fire button on a wide window).
        var rocketsLeft = UiKit.Element(switchBtn.Owner, "rocket_count_left", new Vector2(0f, 0.5f), new Vector2(-86, 0), new Vector2(150, 46), new Vector2(0.5f, 0.5f));
        UiKit.Image(UiKit.Stretch(rocketsLeft, "edge", -2f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
        UiKit.Image(UiKit.Stretch(rocketsLeft, "body"), Theme.Panel, ImageShape.Rounded, raycast: false);
        UiKitMore.Sprite(rocketsLeft, "icon", "rocket", new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(34, 34));
        var rocketCount = UiKit.Text(rocketsLeft, "rocket_count", "0", 30, new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(50, 40), TextAlign.MiddleLeft, bold: true);
        Keep(UiKit.Button(rocketsLeft, "buy_rockets_btn", "+", new Vector2(1f, 0.5f), new Vector2(-4, 0), new Vector2(40, 38), () => gui.buy_rockets(), Theme.Safe, 30));

        var cross = Crosshair(ingame);

        var outOfRockets = UiKit.Element(ingame, "out_of_rockets", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(440, 70));
        UiKit.Image(UiKit.Stretch(outOfRockets, "edge", -3f), Theme.Ink, ImageShape.Rounded, raycast: false);
        var outBody = UiKit.Image(UiKit.Stretch(outOfRockets, "body"), Theme.Danger, ImageShape.Rounded);
        UiKit.Text(outOfRockets, "text", "OUT OF ROCKETS", 32, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(420, 40), bold: true);
        var rocketsHint = UiKit.Text(outOfRockets, "hint", "tap here to get more", 18, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(420, 24), color: Theme.Ink);
        rocketsHint.Owner.Add(new BlinkingText());
        rocketsHint.Owner.Add(new input_hint { mouse_text = "click here to get more", touch_text = "tap here to get more" });
        // The warning is itself the way to the rocket store: the + under the switch hides with the launcher up.
        var outButton = outOfRockets.Add(new UiButton { TargetGraphic = outBody });
        outButton.OnClick.Add(() => gui.buy_rockets());
        buttons["out_of_rockets"] = outButton;
        // Under the hint, a video that pays rockets when one is ready.
        Ads.RewardButtons.GetAmmo(outOfRockets, new Vector2(0.5f, 0f), new Vector2(0, -44), new Vector2(360, 50));
        outOfRockets.SetActive(false);

        var healthWarning = UiKit.Panel(ingame, "Health_warning", new Vector2(600, 80), new Vector2(0.5f, 0.5f), new Vector2(0, -210));
        UiKitMore.Sprite(healthWarning, "icon", "medkit", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(48, 48));
        UiKit.Text(healthWarning, "text", "Health is still high.\nSave the medic kit for later.", 24, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(500, 70));
        healthWarning.SetActive(false);

        // ---- pause ----
        var (pause, pauseBody) = UiKitMore.Dialog(canvas, "pause_panel", "PAUSED", new Vector2(620, 600));
        // Pops in although the game stands still behind it: the pop-in steps by frames when paused.
        pauseBody.Add(new popup_scaling { initial_scale_factor = 0.85f, final_scale_factor = 1f, speed = 4f });
        Escape(Keep(UiKit.Button(pauseBody, "resume_btn", "RESUME", Mid, new Vector2(0, 130), new Vector2(380, 76), () => gui.resume_pressed(), Theme.Safe, 34)));
        SettingsParts pauseSettings = null!;
        Keep(UiKit.Button(pauseBody, "pause_settings_btn", "SETTINGS", Mid, new Vector2(0, 40), new Vector2(380, 76), () =>
        {
            pause.SetActive(false);
            pauseSettings.Root.SetActive(true);
        }, fontSize: 34));
        Keep(UiKit.Button(pauseBody, "pause_restart_btn", "RESTART", Mid, new Vector2(0, -50), new Vector2(380, 76), () => gui.restart_btn_pressed(), fontSize: 34));
        Keep(UiKit.Button(pauseBody, "pause_home_btn", "HOME", Mid, new Vector2(0, -140), new Vector2(380, 76), () => gui.home_btn_pressed(), fontSize: 34));
        // MORE GAMES opens a promoted game when the server sent some, else the more-games page.
        Top_new_games? topNew = null;
        var moreGames = Keep(UiKit.Button(pauseBody, "more_games_btn", "MORE GAMES", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(260, 52), () =>
        {
            if (topNew != null) topNew.pressed();
            else gui.open_more_games();
        }, Theme.AccentDark, 22));
        topNew = moreGames.Owner.Add(new Top_new_games());
        pauseSettings = SettingsPanel.Build(canvas, "pause_settings_panel", "pause_settings_back", () =>
        {
            pauseSettings.Root.SetActive(false);
            pause.SetActive(true);
        });
        foreach (var kv in pauseSettings.Buttons) buttons[kv.Key] = kv.Value;
        pauseSettings.Root.SetActive(false);
        pause.SetActive(false);

        // ---- results ----
        var (success, successBody) = UiKitMore.Dialog(canvas, "level_success_panel", "MISSION COMPLETE", ResultsDressing.VictorySize, HudTheme.Victory);
        successBody.Add(new curveMove { effect_completed_msg = true, speed = 1.6f });
        var endKills = UiKitMore.StatRow(successBody, "kills_row", "Enemies killed", "0", -130, 660, icon: "kills");
        var endHeads = UiKitMore.StatRow(successBody, "head_shots_row", "Head shots", "0", -194, 660, icon: "gunner");
        var endCoins = UiKitMore.StatRow(successBody, "coins_row", "Coins earned", "0", -258, 660, HudTheme.Coin, icon: "coin");
        // The difficulty the mission was won at, read as the panel opens.
        var wonAt = UiKit.Text(successBody, "difficulty_text", "", 18, Mid, new Vector2(0, -33), new Vector2(660, 22), color: Theme.InkDim);
        successBody.Add(new difficulty_switch { label = wonAt });
        Keep(UiKit.Button(successBody, "share_btn", "SHARE", Mid, new Vector2(-295, -72), new Vector2(140, 54), () => gui.simple_share(), Theme.AccentDark, 24));
        SceneObject? shareEarnPanel = null;
        var shareEarn = Keep(UiKit.Button(successBody, "share_earn_btn", "SHARE & EARN", Mid, new Vector2(-100, -72), new Vector2(230, 54), () =>
        {
            shareEarnPanel?.SetActive(true);
            world.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.play_click_sound), SendOptions.DontRequireReceiver);
        }, Theme.Accent, 24));
        Ads.RewardButtons.DoubleCoins(successBody, new Vector2(185, -72));
        Keep(UiKit.Button(successBody, "success_home_btn", "HOME", Bottom, new Vector2(-250, 74), new Vector2(210, 84), () => gui.home_btn_pressed(), fontSize: 32));
        Keep(UiKit.Button(successBody, "success_restart_btn", "RESTART", Bottom, new Vector2(0, 74), new Vector2(210, 84), () => gui.restart_btn_pressed(), fontSize: 32));
        Keep(UiKit.Button(successBody, "next_btn", "NEXT", Bottom, new Vector2(250, 74), new Vector2(210, 84), () => gui.next_button_pressed(), Theme.Safe, 34));
        success.Add(new level_complete_analytics());
        ResultsDressing.Victory(canvas, success, successBody, level, new SceneObject?[] { cross, outOfRockets, healthWarning });
        success.SetActive(false);

        var (fail, failBody) = UiKitMore.Dialog(canvas, "level_fail_panel", "MISSION FAILED", new Vector2(780, 540), HudTheme.Defeat);
        failBody.Add(new popup_scaling { initial_scale_factor = 0.6f, final_scale_factor = 1f, speed = 2.5f });
        var failText = UiKit.Text(failBody, "text", failure_advice.StockUp, 30, Mid, new Vector2(0, 88), new Vector2(700, 90));
        var failCoins = Ads.RewardButtons.FailureFreeCoins(failBody, new Vector2(0, 2));
        fail.Add(new failure_advice { advice = failText, free_coins_offer = failCoins.Owner, medic_kit_price = Menu.MenuCatalog.MedicPacks.Min(p => p.Price) });
        Ads.PromoTiles.NativeStrip(failBody, "native_ad", new Vector2(0, -68));
        Keep(UiKit.Button(failBody, "fail_home_btn", "HOME", Bottom, new Vector2(-250, 74), new Vector2(210, 84), () => gui.home_btn_pressed(), fontSize: 32));
        Keep(UiKit.Button(failBody, "fail_restart_btn", "RESTART", Bottom, new Vector2(0, 74), new Vector2(210, 84), () => gui.restart_btn_pressed(), Theme.Safe, 32));
        Keep(UiKit.Button(failBody, "store_btn", "STORE", Bottom, new Vector2(250, 74), new Vector2(210, 84), () => gui.buy_button_pressed(), fontSize: 32));
        fail.Add(new Level_Fail_Analytics());
        ResultsDressing.Defeat(canvas, fail);
        fail.SetActive(false);

        // ---- prompts over the results ----
        var (rateCheck, rateCheckBody) = UiKitMore.Dialog(canvas, "rate_us_check_panel", "RATE SCOPEFALL?", new Vector2(680, 360));
        UiKit.Text(rateCheckBody, "text", "Would you like to rate the game?", 30, Mid, new Vector2(0, 10), new Vector2(620, 60));
        Keep(UiKit.Button(rateCheckBody, "rate_yes_btn", "YES", Bottom, new Vector2(-140, 70), new Vector2(220, 80), () => gui.yes_or_no(1), Theme.Safe, 32));
        Keep(UiKit.Button(rateCheckBody, "rate_no_btn", "NO", Bottom, new Vector2(140, 70), new Vector2(220, 80), () => gui.yes_or_no(0), Theme.Danger, 32));
        rateCheck.SetActive(false);

        var (rate, rateBody) = UiKitMore.Dialog(canvas, "rate_us_panel", "ENJOYING SCOPEFALL?", new Vector2(680, 400));
        UiKit.Text(rateBody, "stars", "\u2605\u2605\u2605\u2605\u2605", 56, Mid, new Vector2(0, 40), new Vector2(620, 70), color: HudTheme.Coin);
        UiKit.Text(rateBody, "text", "A rating helps us build more levels.", 26, Mid, new Vector2(0, -20), new Vector2(620, 40), color: Theme.InkDim);
        Keep(UiKit.Button(rateBody, "rate_us_btn", "RATE US", Bottom, new Vector2(-140, 70), new Vector2(240, 80), () => gui.rate_us_pressed(), Theme.Safe, 30));
        Keep(UiKit.Button(rateBody, "rate_later_btn", "LATER", Bottom, new Vector2(140, 70), new Vector2(240, 80), () => gui.rate_us_panel?.SetActive(false), fontSize: 30));
        rate.SetActive(false);

        var (share, shareBody) = UiKitMore.Dialog(canvas, "share_us_panel", "SHARE & EARN", new Vector2(680, 380));
        UiKit.Text(shareBody, "text", "Share Scopefall with a friend\nand earn 100 coins.", 30, Mid, new Vector2(0, 10), new Vector2(620, 90));
        SceneObject? shareAddedPanel = null;
        Keep(UiKit.Button(shareBody, "share_game_btn", "SHARE", Bottom, new Vector2(-140, 70), new Vector2(240, 80), () =>
        {
            gui.share_game();
            // Paid once a level: the offer goes once a share has gone through.
            if (shareAddedPanel is { ActiveSelf: true }) shareEarn.Owner.SetActive(false);
        }, Theme.Safe, 30));
        Escape(Keep(UiKit.Button(shareBody, "share_close_btn", "CLOSE", Bottom, new Vector2(140, 70), new Vector2(240, 80), () => gui.share_close_btn(), fontSize: 30)));
        share.SetActive(false);
        shareEarnPanel = share;

        var (shareAdded, shareAddedBody) = UiKitMore.Dialog(canvas, "share_added_coins", "THANK YOU!", new Vector2(600, 340));
        UiKitMore.Sprite(shareAddedBody, "coin", "coin", Mid, new Vector2(-120, 10), new Vector2(64, 64));
        UiKit.Text(shareAddedBody, "text", "+100 coins", 44, Mid, new Vector2(40, 10), new Vector2(300, 64), color: HudTheme.Coin, bold: true);
        var shareAddedOk = Keep(UiKit.Button(shareAddedBody, "share_added_ok_btn", "OK", Bottom, new Vector2(0, 64), new Vector2(220, 78), () => gui.ok_pressed_share_added_coins(), Theme.Safe, 32));
        CoinsPopIn(shareAddedBody, shareAddedOk);
        shareAddedPanel = shareAdded;
        shareAdded.SetActive(false);

        var (doubled, doubledBody) = UiKitMore.Dialog(canvas, "doubled_panel", "REWARD DOUBLED", new Vector2(600, 360));
        UiKitMore.Sprite(doubledBody, "coin", "coin", Mid, new Vector2(-130, 14), new Vector2(70, 70));
        var doubleText = UiKit.Text(doubledBody, "double_coins_text", "0", 56, Mid, new Vector2(40, 14), new Vector2(300, 72), color: HudTheme.Coin, bold: true);
        var doubledOk = Keep(UiKit.Button(doubledBody, "doubled_ok_btn", "OK", Bottom, new Vector2(0, 64), new Vector2(220, 78), () => gui.ok_pressed_doubled(), Theme.Safe, 32));
        CoinsPopIn(doubledBody, doubledOk);
        doubled.SetActive(false);

        // ---- start ----
        var start = UiKit.Stretch(canvas, "start_panel");
        UiKitMore.Dimmer(start, "dim", Color.Hex("05080a70"));
        var startBody = UiKit.Panel(start, "panel", new Vector2(640, 420));
        UiKit.Text(startBody, "heading", "MISSION " + level, 56, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(600, 74), color: Theme.Accent, bold: true);
        UiKit.Image(UiKit.Element(startBody, "heading_strip", new Vector2(0.5f, 1f), new Vector2(0, -106), new Vector2(580, 3)), Theme.PanelEdge, raycast: false);
        UiKit.Text(startBody, "text", Environments.LevelBriefs.For(level), 30, Mid, new Vector2(0, 26), new Vector2(600, 90));
        var startButton = Keep(UiKit.Button(startBody, "start_btn", "START", Bottom, new Vector2(0, 40), new Vector2(320, 92), null, Theme.Safe, 42));
        // Between the brief and START: how hard the enemy fights this level.
        var difficultyButton = Keep(UiKit.Button(startBody, "start_difficulty_btn", "", Bottom, new Vector2(0, 142), new Vector2(300, 46), null, Theme.AccentDark, 22));
        var chooser = startBody.Add(new difficulty_switch { label = difficultyButton.Owner.Children[0].GetComponent<UiText>() });
        difficultyButton.OnClick.Add(chooser.next_difficulty);

        var loadingParts = LoadingPanel.Build(world, canvas);

        // ---- controllers ----
        var consumablesObj = world.Create("store_item_controller");
        consumablesObj.Tag = "store_item_controller";
        var consumables = consumablesObj.Add(new store_item_controller { jet = jet });

        var hud = world.Create("ingamegui");
        hud.Tag = "ingamegui";
        // The outcome first: its first frame resets the level's counters before the HUD shows them.
        var manager = hud.Add(new GameManager());
        gui = hud.Add(new InGameGUI
        {
            loading_obj = loadingParts.Panel,
            ingame_penel = ingame,
            pause_panel = pause,
            level_success_panel = success,
            level_fail_panel = fail,
            rate_us_panel = rate,
            rate_us_check_panel = rateCheck,
            share_us_panel = share,
            share_added_coins = shareAdded,
            doubled_panel = doubled,
            air_strike_count = strikeCount,
            medi_kit_count = medicCount,
            health_value_count = healthValue,
            enemies_killed_count = killCount,
            game_end_enimies_killed_count = endKills,
            game_end_headshot_count = endHeads,
            game_end_total_coins = endCoins,
            double_coins_text = doubleText,
            rocket_count = rocketCount,
            health_img = healthImg,
            Health_warning = healthWarning,
            air_strike_btn = strike,
            but = switchPicture,
            rocket_sprite = RocketSprite,
            gunner_sprite = GunnerSprite,
            rocket_count_left = rocketsLeft,
            out_of_rockets = outOfRockets,
            cross = cross,
        });
        // A rewarded video asked for in the fight holds the fight still while it plays.
        hud.Add(new AdPause());

        return new HudParts(hud, gui, manager, consumables, canvas, ingame, start, startButton, fps, loadingParts, buttons);
    }

    /// <summary>
    /// Anchors for dialog content. With Mid, positions are offsets from the panel's centre, so y
    /// may be negative; with Bottom, y counts up from the lower edge, which keeps a button row in
    /// place when the dialog's height changes.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// The coins-added panels pop in; their OK shows once the panel is half grown, so the tap that
    /// brought the panel up cannot dismiss it before the player has seen the coins.
    /// </summary>
    private static void CoinsPopIn(SceneObject body, UiButton ok) =>
        body.Add(new popup_scaling_disable { initial_scale_factor = 0.5f, final_scale_factor = 1f, speed = 3f, next_obj = new SceneObject?[] { ok.Owner } });

    /// <summary>Escape presses this button when it is the topmost one shown.</summary>
    private static UiButton Escape(UiButton b)
    {
        // Sits on the button's own object, so it appears and disappears with the button's panel.
        b.Owner.Add(new UiEscapeTarget());
        return b;
    }

    /// <summary>
    /// A button's name under it, on a small dark plate: the 3D view behind it can be anything,
    /// white hulls and snow included, and a light label on its own vanished there. One rounded
    /// quad costs less to draw than an outline of several text passes.
    /// </summary>
    private static void Caption(SceneObject parent, string text, Vector2 position)
    {
        var plate = UiKit.Element(parent, "caption", new Vector2(0f, 0f), position, CaptionPlate, new Vector2(0.5f, 0.5f));
        UiKit.Image(plate, Theme.Panel, ImageShape.Rounded, raycast: false);
        UiKit.Text(plate, "text", text, 18, Mid, Vector2.Zero, CaptionPlate - new Vector2(10, 2), bold: true);
    }

    /// <summary>Narrower than the buttons' spacing, so neighbouring captions' plates never meet.</summary>
    private static readonly Vector2 CaptionPlate = new(124, 26);

    /// <summary>
    /// Draws the round pause button from plain shapes, with no sprite: a rim, a body and two bars.
    /// The caller passes the result through Keep and Escape, since neither is done here.
    /// </summary>
    private static UiButton PauseButton(SceneObject parent, Action onClick)
    {
        var o = UiKit.Element(parent, "pause_btn", new Vector2(1f, 1f), new Vector2(-24, -20), new Vector2(76, 76));
        UiKit.Image(UiKit.Stretch(o, "rim", -3f), Theme.PanelEdge, ImageShape.Circle, raycast: false);
        // The one piece of the button that takes raycasts, and its target graphic as well. The rim
        // and the bars have theirs off so that they do not catch presses meant for it.
        var body = UiKit.Image(UiKit.Stretch(o, "body"), Theme.Panel, ImageShape.Circle);
        // Each bar is 10 wide and centred 10 from the middle, so they cover -15 to -5 and 5 to 15
        // and leave a gap of 10. Both objects are named "bar", so the name alone does not tell
        // them apart.
        foreach (float x in new[] { -10f, 10f })
        {
            var bar = UiKit.Element(o, "bar", Mid, new Vector2(x, 0), new Vector2(10, 32));
            UiKit.Image(bar, Theme.Ink, ImageShape.Rounded, raycast: false);
        }
        var button = o.Add(new UiButton { TargetGraphic = body });
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A thin white cross with a gap, outlined in black so it reads on sand and sky.</summary>
    private static SceneObject Crosshair(SceneObject parent)
    {
        var cross = UiKit.Element(parent, "cross", Mid, Vector2.Zero, new Vector2(96, 96));
        // A bar 22 long centred 24 out runs from 13 to 35 units from the middle. The other three
        // mirror it, so changing one offset or length alone makes the cross lopsided. The dot's
        // radius is 3, which leaves 10 units clear between it and each bar.
        UiKitMore.OutlinedBar(cross, "up", new Vector2(0, 24), new Vector2(4, 22));
        UiKitMore.OutlinedBar(cross, "down", new Vector2(0, -24), new Vector2(4, 22));
        UiKitMore.OutlinedBar(cross, "left", new Vector2(-24, 0), new Vector2(22, 4));
        UiKitMore.OutlinedBar(cross, "right", new Vector2(24, 0), new Vector2(22, 4));
        var dot = UiKit.Element(cross, "dot", Mid, Vector2.Zero, new Vector2(6, 6));
        // Raycasts are off because the dot sits in the middle of the screen, where it would
        // otherwise catch presses.
        UiKit.Image(dot, HudTheme.HealthLow, ImageShape.Circle, raycast: false);
        return cross;
    }
}
