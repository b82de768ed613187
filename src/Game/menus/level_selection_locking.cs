/*
 * Shows one page of level buttons at a time and sets each level's playable or locked button.
 * OnEnable redoes the locks from the stored progress and the chosen mission, while Start picks the
 * page holding the newest level. The arrow handlers then step countLevel, wrapping at both ends,
 * and Turn hides the old page before showing the new one.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The simpler level panel: every level has its own playable and locked button, grouped into
/// whole pages that are shown one at a time.
/// </summary>
public sealed class level_selection_locking : Component
{
    /// <summary>Page objects, slot 0 left empty.</summary>
    public SceneObject?[] LevelGroups = Array.Empty<SceneObject?>();
    public int how_many_level_in_one_panel = 10;
    public SceneObject?[] unlocked_levels = Array.Empty<SceneObject?>();
    public SceneObject?[] locked_levels = Array.Empty<SceneObject?>();
    public int countLevel = 1;
    public int level_no;
    public float panel_no;
    public int mission_selected;
    public int levels_unlocked = 1;

    protected override void OnEnable()
    {
        mission_selected = main_menu_1.mission_no;
        levels_unlocked = Prefs.GetInt(PrefKeys.LevelsUnlocked);
        int h = mission_sel_locking.HighestPlayable(levels_unlocked, mission_selected, mission_sel_locking.levels_in_mission);
        // Stops at the smallest of the mission size and the two arrays' last slots: array lengths
        // 31 and 21 with 30 levels end at 20.
        int last = Math.Min(mission_sel_locking.levels_in_mission, Math.Min(unlocked_levels.Length, locked_levels.Length) - 1);
        for (int j = 1; j <= last; j++)
        {
            unlocked_levels[j]?.SetActive(h >= j);
            locked_levels[j]?.SetActive(h < j);
        }
    }

    protected override void Start()
    {
        off_panels();
        countLevel = 1;
        level_no = Prefs.GetInt(PrefKeys.LevelsUnlocked);
        if (how_many_level_in_one_panel < 1)
        {
            Log.Warning("level_selection_locking: how_many_level_in_one_panel must be at least 1");
            how_many_level_in_one_panel = 1;
        }
        panel_no = (float)level_no / how_many_level_in_one_panel;
        for (int i = 2; i <= LevelGroups.Length - 1; i++)
        {
            // With 10 levels a page, level 10 gives 1.0 and page 1, level 11 gives 1.1 and page 2.
            // A ratio past the last page matches nothing and leaves page 1.
            if (panel_no <= 1f) countLevel = 1;
            else if (i - 1 < panel_no && panel_no <= i) countLevel = i;
        }
        Show(countLevel);
    }

    public void NextLevelBtnPressed()
    {
        countLevel++;
        if (countLevel >= LevelGroups.Length) countLevel = 1;
        Turn();
    }

    public void PreviousLevelBtnPressed()
    {
        countLevel--;
        // Slot 0 holds no page, so the last page is Length - 1.
        if (countLevel < 1) countLevel = LevelGroups.Length - 1;
        Turn();
    }

    private void Turn()
    {
        off_panels();
        Show(countLevel);
        World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.Click), SendOptions.DontRequireReceiver);
    }

    private void Show(int group)
    {
        if (group >= 1 && group < LevelGroups.Length) LevelGroups[group]?.SetActive(true);
    }

    public void off_panels()
    {
        foreach (var g in LevelGroups) g?.SetActive(false);
    }
}
