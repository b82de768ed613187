using System.Globalization;
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The paged level panel: one page of level buttons refilled for the page shown, playable
/// levels up to the highest unlocked one, the newest one animated and marked, later ones locked.
/// Paged with arrow buttons or a horizontal swipe.
/// </summary>
public sealed class level_next_controller : Component
{
    public SceneObject? PanelToOpen;
    /// <summary>Playable-level buttons, slots 1…N; slot 0 is left empty.</summary>
    public SceneObject?[] unlocked_levels = Array.Empty<SceneObject?>();
    /// <summary>Locked-level buttons, slots 1…N.</summary>
    public SceneObject?[] locked_levels = Array.Empty<SceneObject?>();
    public int LevelsInPanel;
    public int TotalPanels;
    public int count;
    public int level_no;
    public float panel_no;
    public Vector2 firstPressPos, secondPressPos, currentSwipe;

    /// <summary>
    /// How many levels really exist; later ones stay locked however far the player got, so no
    /// button can start a level the gameplay scene cannot build. 0 means every level of the mission.
    /// </summary>
    public int levels_available;
    /// <summary>Shortest movement, in pixels, that counts as a swipe rather than a tap.</summary>
    public float min_swipe_pixels = 40f;
    private bool _swipePressSeen;
    /// <summary>Optional "page / pages" label.</summary>
    public UiText? page_text;
    /// <summary>Dialogs that cover the panel; while one shows, Enter starts nothing.</summary>
    public SceneObject?[] dialogs_over = Array.Empty<SceneObject?>();

    /// <summary>
    /// The level to mark (absolute number) instead of the newest: the results' NEXT sets it to the
    /// level after the one just played. 0 marks the newest. Used by the next showing of the panel.
    /// </summary>
    public static int marked_level;

    [StaticReset]
    private static void ResetStatics() => marked_level = 0;

    /// <summary>The level, numbered within the mission, that is marked and that Enter starts.</summary>
    public int Marked { get; private set; }

    protected override void OnEnable()
    {
        _swipePressSeen = false;
        CurrentPanel();
    }

    // A later visit (PLAY from the main menu) marks the newest level again.
    protected override void OnDisable() => marked_level = 0;

    /// <summary>The page that holds <paramref name="unlocked"/> with <paramref name="perPage"/> levels a page; pages past the last wrap to 1.</summary>
    public static int PageFor(int unlocked, int perPage, int totalPanels, int previous)
    {
        float x = (float)unlocked / perPage;
        int page = previous;
        for (int i = 1; i <= totalPanels; i++)
        {
            if (x <= 1f) page = 1;
            else if (i < x && x <= i + 1) page = i + 1;
        }
        if (page > totalPanels) page = 1;
        return page;
    }

    private int Unlocked()
    {
        int u = Prefs.GetInt(PrefKeys.LevelsUnlocked);
        return levels_available > 0 ? Math.Min(u, levels_available) : u;
    }

    private int Highest()
    {
        int h = mission_sel_locking.HighestPlayable(Prefs.GetInt(PrefKeys.LevelsUnlocked), main_menu_1.mission_no, mission_sel_locking.levels_in_mission);
        return levels_available > 0 ? Math.Min(h, levels_available) : h;
    }

    private bool Layout()
    {
        LevelsInPanel = unlocked_levels.Length - 1;
        if (LevelsInPanel < 1)
        {
            Log.Warning("level_next_controller: no level buttons");
            return false;
        }
        TotalPanels = Math.Max(1, mission_sel_locking.levels_in_mission / LevelsInPanel);
        // Pages past the last real level would hold nothing but locks: the count shown stops there.
        if (levels_available > 0) TotalPanels = Math.Min(TotalPanels, (levels_available + LevelsInPanel - 1) / LevelsInPanel);
        return true;
    }

    public void CurrentPanel()
    {
        if (!Layout()) return;
        PanelToOpen?.SetActive(false);
        level_no = Prefs.GetInt(PrefKeys.LevelsUnlocked);
        panel_no = (float)level_no / LevelsInPanel;
        Marked = MarkedLevel();
        // The page that holds the marked level (the newest one unless NEXT asked for another).
        count = PageFor(Marked + main_menu_1.mission_no * mission_sel_locking.levels_in_mission, LevelsInPanel, TotalPanels, count);
        if (count < 1) count = 1;
        CheckLoackUnlock(count);
        Trigger("next");
    }

    private int MarkedLevel()
    {
        int h = Highest();
        int wanted = marked_level - main_menu_1.mission_no * mission_sel_locking.levels_in_mission;
        return wanted >= 1 && wanted <= h ? wanted : h;
    }

    public void CheckLoackUnlock(int p)
    {
        if (!Layout()) return;
        int h = Highest();
        Marked = MarkedLevel();
        int n = LevelsInPanel;
        for (int slot = 1; slot <= n; slot++)
        {
            int c = p * n - n + slot;
            var button = unlocked_levels[slot];
            if (button != null)
            {
                if (h < c) button.SetActive(false);
                else
                {
                    var handler = button.GetComponent<LevelUnlockedHandler>();
                    if (handler != null)
                    {
                        handler.MyLevel = c;
                        if (handler.MyText != null) handler.MyText.Text = Number(c);
                    }
                    button.SetActive(true);
                    var anim = button.GetComponent<Animator>();
                    if (anim != null) anim.Enabled = false;
                    // A pulse switched off half-way would leave the face enlarged.
                    if (button.Children.Count > 0) button.Children[0].Transform.LocalScale = Vector3.One;
                    if (button.Children.Count > 1) button.Children[1].SetActive(false);
                    if (c == Marked)
                    {
                        if (anim != null) anim.Enabled = true;
                        if (button.Children.Count > 1) button.Children[1].SetActive(true);
                    }
                }
            }
            var locked = slot < locked_levels.Length ? locked_levels[slot] : null;
            if (locked != null)
            {
                if (h < c)
                {
                    var handler = locked.GetComponent<LevelUnlockedHandler>();
                    if (handler?.MyText != null) handler.MyText.Text = Number(c);
                    if (handler != null) handler.MyLevel = c;
                    locked.SetActive(true);
                }
                else locked.SetActive(false);
            }
        }
        if (page_text != null) page_text.Text = Number(p) + " / " + Number(TotalPanels);
        PanelToOpen?.SetActive(true);
    }

    public void next_btn_click() => Turn(count + 1 > TotalPanels ? 1 : count + 1, "next");

    public void pre_btn_click() => Turn(count - 1 < 1 ? TotalPanels : count - 1, "pre");

    private void Turn(int page, string trigger)
    {
        if (!Layout()) return;
        if (page < 1 || page > TotalPanels) page = 1;
        count = page;
        PanelToOpen?.SetActive(false);
        CheckLoackUnlock(count);
        Trigger(trigger);
        World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.Click), SendOptions.DontRequireReceiver);
    }

    public void off_panels() => PanelToOpen?.SetActive(false);

    private bool Covered()
    {
        foreach (var d in dialogs_over) if (d is { ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>Presses the marked level's button when it is on the page shown.</summary>
    public void StartMarked()
    {
        foreach (var b in unlocked_levels)
        {
            if (b is not { ActiveInHierarchy: true } || b.GetComponent<LevelUnlockedHandler>()?.MyLevel != Marked) continue;
            var button = b.GetComponent<UiButton>();
            if (button != null && button.Interactable) button.OnClick.Invoke(World.Log);
            return;
        }
    }

    private void Trigger(string name)
    {
        var anim = PanelToOpen?.GetComponent<Animator>();
        if (anim != null && anim.HasParameter(name)) anim.SetTrigger(name);
    }

    protected override void Update()
    {
        // Enter (or the keypad's) starts the marked level, as a click on it does.
        if (Input.GetKeyDown(Key.Enter) && !Covered()) StartMarked();
        // The arrow keys page as the arrow buttons do.
        if (Input.GetKeyDown(Key.Left) && !Covered()) pre_btn_click();
        else if (Input.GetKeyDown(Key.Right) && !Covered()) next_btn_click();
        int swipe = SwipeGesture.Check(Input, ref firstPressPos, ref secondPressPos, ref currentSwipe, min_swipe_pixels, ref _swipePressSeen);
        if (swipe < 0) pre_btn_click();
        else if (swipe > 0) next_btn_click();
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
