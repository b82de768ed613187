/*
 * Builds the level picker once under a canvas and wires its buttons, leaving it hidden until
 * something activates the root. Build makes a mission strip, one open and one locked tile for each
 * page slot, the paging arrows and two dialogs, then hands the tiles to level_next_controller,
 * which the arrows call. Presses on tiles and the back button go to the callbacks given, or to
 * main_menu_1. Several handlers are made before the objects they use, so they capture variables
 * that are filled in further down; the order of the steps in Build matters for that reason.
 * LevelSelectionParts returns the pieces a caller may need.
 */
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>What <see cref="LevelSelectionPanel.Build"/> made.</summary>
public sealed record LevelSelectionParts(
    SceneObject Root,
    level_next_controller Levels,
    mission_sel_locking Missions,
    SceneObject Page,
    IReadOnlyList<UiButton> LevelButtons,
    IReadOnlyList<UiButton> LockedButtons,
    UiButton Next,
    UiButton Previous,
    UiButton Back);

/// <summary>
/// The level-selection panel: the mission strip, one page of ten levels refilled as the player
/// pages with the arrows or a swipe, and a back button. Built hidden; the menu shows it.
/// </summary>
public static class LevelSelectionPanel
{
    public const string RootName = "level_selection_panel";
    private static readonly Vector2 Mid = MenuWidgets.Mid;

    /// <param name="levelPressed">Called with the pressed level button; by default the menu controller's <c>level_btn_pressed</c>.</param>
    /// <param name="lockedPressed">A press on a locked level; by default the menu controller's <c>locked_btn</c>.</param>
    /// <param name="back">The back button; by default the menu controller's <c>back_of_level_selection_pressed</c>.</param>
    public static LevelSelectionParts Build(World world, SceneObject canvas, Action<SceneObject>? levelPressed = null,
        Action? lockedPressed = null, Action? back = null, int? levelsAvailable = null)
    {
        // The defaults look up main_menu_1.instance when the button is pressed, not here, so the
        // panel can be built before the menu controller exists. With no instance, a press does
        // nothing.
        levelPressed ??= b => main_menu_1.instance?.level_btn_pressed(b);
        lockedPressed ??= () => main_menu_1.instance?.locked_btn();
        back ??= () => main_menu_1.instance?.back_of_level_selection_pressed();

        var (root, body) = MenuWidgets.Screen(canvas, RootName, "SELECT LEVEL", new Vector2(1140, 690));
        // Hidden before the controllers are added, so building plays no sounds and fills nothing yet.
        root.SetActive(false);
        MenuWidgets.CoinChip(body, "coins", new Vector2(1f, 1f), new Vector2(-24, -22));

        // ---- missions ----
        var strip = UiKit.Element(body, "missions", new Vector2(0.5f, 1f), new Vector2(0, -122), new Vector2(1000, 64));
        // Open and locked versions of a mission share one index, 0 to 2, and one position;
        // mission_sel_locking gets both arrays, so the indexes must stay matched. The arrays and
        // the loop below share the count 3.
        var missionOpen = new SceneObject?[3];
        var missionShut = new SceneObject?[3];
        for (int j = 0; j < 3; j++)
        {
            // Centres the three tiles in the strip: j = 0, 1, 2 gives x = -330, 0, 330. Tiles 300
            // wide then leave gaps of 30 and span 960 of the strip's 1000.
            var at = new Vector2((j - 1) * 330, 0);
            var open = UiKit.Element(strip, "mission_" + (j + 1), Mid, at, new Vector2(300, 60));
            UiKit.Image(UiKit.Stretch(open, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
            // The accent colour goes to mission 1 by its index when the strip is built; it does
            // not follow a selection.
            UiKit.Image(UiKit.Stretch(open, "body"), j == 0 ? Theme.Accent : Theme.AccentDark, ImageShape.Rounded, raycast: false);
            UiKit.Text(open, "label", "MISSION " + (j + 1), 30, Mid, Vector2.Zero, new Vector2(280, 56), bold: true);
            var shut = UiKit.Element(strip, "mission_" + (j + 1) + "_locked", Mid, at, new Vector2(300, 60));
            UiKit.Image(shut, Theme.BarBack, ImageShape.Rounded, raycast: false);
            UiKitMore.Sprite(shut, "lock", "lock", new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(40, 40));
            UiKit.Text(shut, "label", "MISSION " + (j + 1), 28, Mid, new Vector2(20, 0), new Vector2(240, 56), color: Theme.InkDim, bold: true);
            missionOpen[j] = open;
            missionShut[j] = shut;
        }

        // ---- the page ----
        int n = MenuCatalog.LevelsPerPage;
        var page = UiKit.Element(body, "levels_page", Mid, new Vector2(0, -40), new Vector2(960, 330));
        // The animator sits on the page itself, so its scale clips move the tiles together while
        // the arrows, title and mission strip, which hang from the body, stay still.
        page.Add(new Animator { Controller = PageController() });
        var pulse = PulseController();
        // Slots count from 1, so both arrays have one extra entry and index 0 stays null. The two
        // button lists below count from 0 instead: slot 1 is unlocked[1] but levelButtons[0].
        var unlocked = new SceneObject?[n + 1];
        var locked = new SceneObject?[n + 1];
        var levelButtons = new List<UiButton>();
        var lockedButtons = new List<UiButton>();
        // Filled in near the end of Build, once the offer dialog exists. The click handlers
        // capture the variable, not its present null, so they find the dialog when pressed.
        SceneObject? lockedOffer = null;
        for (int slot = 1; slot <= n; slot++)
        {
            // Five columns in two rows: slot 7 gives col 1, row 1 and so (-186, -80), while slot 5
            // gives (372, 80). The y choice knows only two rows, so an eleventh slot would land on
            // top of slot 6.
            int col = (slot - 1) % 5, row = (slot - 1) / 5;
            var at = new Vector2((col - 2) * 186, row == 0 ? 80 : -80);
            var size = new Vector2(158, 136);

            var lockedObj = UiKit.Element(page, "locked_" + slot, Mid, at, size);
            UiKit.Image(UiKit.Stretch(lockedObj, "edge", -2f), Color.Hex("5a5446"), ImageShape.Rounded, raycast: false);
            // Unlike the edge, this image keeps raycasts on, and it is the target graphic of the
            // tile's button.
            var lockedBody = UiKit.Image(UiKit.Stretch(lockedObj, "body"), Color.Hex("232a28f0"), ImageShape.Rounded);
            UiKitMore.Sprite(lockedObj, "lock", "lock", Mid, new Vector2(0, 14), new Vector2(58, 58), Color.Hex("ffffffb0"));
            var lockedText = UiKit.Text(lockedObj, "number", slot.ToString(), 26, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(140, 34), color: Theme.InkDim, bold: true);
            // The locked and the open tile of a slot each carry a handler with the same starting
            // level and their own number text, and both lie at the same place.
            lockedObj.Add(new LevelUnlockedHandler { MyLevel = slot, MyText = lockedText });
            var lockedButton = lockedObj.Add(new UiButton { TargetGraphic = lockedBody });
            lockedButton.OnClick.Add(() => lockedPressed());
            // A locked level offers the video that opens the next one.
            lockedButton.OnClick.Add(() => lockedOffer?.SetActive(true));
            locked[slot] = lockedObj;
            lockedButtons.Add(lockedButton);

            var levelObj = UiKit.Element(page, "level_" + slot, Mid, at, size);
            // Child 0 is the face the pulse scales, child 1 the newest level's marker.
            var face = UiKit.Stretch(levelObj, "face");
            // The edge is made before the body and reaches 3 units past the face, so it shows as a
            // rim around it.
            UiKit.Image(UiKit.Stretch(face, "edge", -3f), Theme.PanelEdge, ImageShape.Rounded, raycast: false);
            var faceBody = UiKit.Image(UiKit.Stretch(face, "body"), Theme.Accent, ImageShape.Rounded);
            UiKit.Image(UiKit.Element(face, "shine", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(140, 40)), Color.Hex("ffffff22"), ImageShape.Rounded, raycast: false);
            var number = UiKit.Text(face, "number", slot.ToString(), 60, Mid, new Vector2(0, 4), new Vector2(150, 90), bold: true);
            var marker = UiKit.Element(levelObj, "marker", new Vector2(0.5f, 0f), new Vector2(0, -16), new Vector2(96, 34));
            UiKit.Image(UiKit.Stretch(marker, "edge", -2f), Theme.Ink, ImageShape.Rounded, raycast: false);
            UiKit.Image(UiKit.Stretch(marker, "body"), Theme.Safe, ImageShape.Rounded, raycast: false);
            UiKit.Text(marker, "label", "PLAY", 22, Mid, Vector2.Zero, new Vector2(96, 34), bold: true);
            levelObj.Add(new LevelUnlockedHandler { MyLevel = slot, MyText = number });
            levelObj.Add(new Animator { Controller = pulse });
            var levelButton = levelObj.Add(new UiButton { TargetGraphic = faceBody });
            var pressed = levelObj;
            // The callback receives the tile object, not a level number. The tile also carries the
            // LevelUnlockedHandler that holds the level.
            levelButton.OnClick.Add(() => levelPressed(pressed));
            unlocked[slot] = levelObj;
            levelButtons.Add(levelButton);
        }

        var pageText = UiKit.Text(body, "page_number", "1 / 1", 26, new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(200, 36), color: Theme.InkDim, bold: true);
        // Must come after the tile loop, which fills the arrays, and before the arrows, whose
        // clicks are bound to this instance's methods.
        var levels = root.Add(new level_next_controller
        {
            PanelToOpen = page,
            unlocked_levels = unlocked,
            locked_levels = locked,
            levels_available = levelsAvailable ?? MenuCatalog.LevelsAvailable,
            page_text = pageText,
        });
        var missions = strip.Add(new mission_sel_locking { mission_unlocked = missionOpen, mission_locked = missionShut });

        var prev = MenuWidgets.Arrow(body, "pre_btn", right: false, new Vector2(0f, 0.5f), new Vector2(58, -40), 76, levels.pre_btn_click);
        var next = MenuWidgets.Arrow(body, "next_btn", right: true, new Vector2(1f, 0.5f), new Vector2(-58, -40), 76, levels.next_btn_click);
        // With the pivot in the middle, the offset of 58 runs from the body's side to the arrow's
        // centre, so both arrows sit equally far in.
        prev.GetComponent<UiRect>()!.Pivot = Mid;
        next.GetComponent<UiRect>()!.Pivot = Mid;
        var backButton = UiKit.Button(body, "back_btn", "BACK", new Vector2(0f, 0f), new Vector2(34, 28), new Vector2(200, 72), back, Theme.AccentDark, 32);
        backButton.Owner.Add(new UiEscapeTarget());
        UiKit.Text(body, "hint", "Swipe or use the arrows to page", 22, new Vector2(1f, 0f), new Vector2(-34, 44), new Vector2(420, 40), TextAlign.MiddleRight, Theme.InkDim)
            .Owner.Add(new input_hint { mouse_text = "Use the arrows or arrow keys to page", touch_text = "Swipe or use the arrows to page" });

        // The next locked level, opened by a video watched to its end; a panel says so over this one.
        var (opened, openedBody) = UiKitMore.Dialog(canvas, "level_unlocked_panel", "LEVEL UNLOCKED", new Vector2(640, 380));
        UiKitMore.Sprite(openedBody, "icon", "kills", Mid, new Vector2(0, 34), new Vector2(70, 70));
        UiKit.Text(openedBody, "text", "A new level is open. Good hunting.", 28, Mid, new Vector2(0, -30), new Vector2(600, 44), color: Theme.Ink);
        // The OK button is made before its controller, so its handler captures this variable and
        // reads it on the press. It must be assigned before the dialog can be shown.
        reward_coins openedCtl = null!;
        UiKit.Button(openedBody, "level_unlocked_ok_btn", "OK", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(220, 70), () => openedCtl.ok_pressed(), Theme.Accent, 34);
        // This dialog hangs from the canvas, not from root, so hiding the level panel does not
        // hide it; its controller is therefore given root explicitly.
        openedCtl = opened.Add(new reward_coins { level_selection_panel = root });
        opened.SetActive(false);

        // Over the level panel when a locked level is pressed: the way to open the next level now.
        var (offer, offerBody) = UiKitMore.Dialog(root, "level_locked_panel", "LEVEL LOCKED", new Vector2(700, 420));
        UiKit.Text(offerBody, "text", "Win the levels before it to open it,\nor watch a video to open the next level now.", 26, Mid, new Vector2(0, 30), new Vector2(660, 80), color: Theme.Ink);
        // Uses the same fallback as levels_available above, so paging and the video unlock work
        // with one limit. It is read once here, and the delegate below keeps returning that value.
        int available = levelsAvailable ?? MenuCatalog.LevelsAvailable;
        var unlock = Ads.RewardButtons.UnlockLevel(offerBody, Mid, new Vector2(0, -54), new Vector2(440, 60), root, opened, () => available);
        // Closes the offer on the press itself, without waiting for the video or depending on how
        // it ends.
        unlock.Owner.GetComponent<UiButton>()!.OnClick.Add(() => offer.SetActive(false));
        UiKit.Button(offerBody, "level_locked_close_btn", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(220, 64), () => offer.SetActive(false), Theme.AccentDark, 30)
            .Owner.Add(new UiEscapeTarget());
        offer.SetActive(false);
        lockedOffer = offer;
        // Set afterwards because the controller had to exist before the arrows, and these dialogs
        // are built later still.
        levels.dialogs_over = new SceneObject?[] { offer, opened };

        // The arguments are positional, and neighbours share types: next comes before prev, and
        // levelButtons before lockedButtons. A swap would still compile.
        return new LevelSelectionParts(root, levels, missions, page, levelButtons, lockedButtons, next, prev, backButton);
    }

    /// <summary>The page pops in a little when it is refilled, from either side.</summary>
    private static AnimatorController PageController()
    {
        // The empty path in the clips means the object that holds the animator. Both triggers play
        // the same pop, from 0.94 to full size in 0.18 seconds.
        var c = new AnimatorController("level_page");
        c.AddTrigger("next");
        c.AddTrigger("pre");
        var idle = c.AddState("idle", new AnimationClip("page_idle", 0.5f, WrapMode.Loop).Scale("", 0f, Vector3.One), loop: true);
        var nextIn = c.AddState("next", new AnimationClip("page_next", 0.18f)
            .Scale("", 0f, new Vector3(0.94f, 0.94f, 1f)).Scale("", 0.18f, Vector3.One), loop: false);
        var preIn = c.AddState("pre", new AnimationClip("page_pre", 0.18f)
            .Scale("", 0f, new Vector3(0.94f, 0.94f, 1f)).Scale("", 0.18f, Vector3.One), loop: false);
        c.DefaultState = idle;
        // AllowSelf lets a repeated trigger restart the pop while it is still playing, as when the
        // player pages twice within 0.18 seconds.
        c.AddAnyStateTransition(nextIn).WhenTrigger("next").AllowSelf();
        c.AddAnyStateTransition(preIn).WhenTrigger("pre").AllowSelf();
        // Exit time 1 is the end of the clip, so the pop plays out in full before idle holds the
        // page at scale one.
        nextIn.AddTransition(idle).AtExitTime(1f);
        preIn.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    /// <summary>The newest level's face breathes so the eye finds it first.</summary>
    private static AnimatorController PulseController()
    {
        var c = new AnimatorController("newest_level");
        // The path must match the tile's child named face; the marker is its sibling and so does
        // not scale. The first and last keys are equal, so the one-second loop repeats without a
        // jump, peaking at 1.08 halfway.
        c.AddState("pulse", new AnimationClip("level_pulse", 1f, WrapMode.Loop)
            .Scale("face", 0f, Vector3.One)
            .Scale("face", 0.5f, new Vector3(1.08f, 1.08f, 1f))
            .Scale("face", 1f, Vector3.One), loop: true);
        return c;
    }
}
