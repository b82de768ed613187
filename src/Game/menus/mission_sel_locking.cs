using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The mission strip: a mission is open once every level of the missions before it is unlocked.
/// Also the home of the mission size both level panels divide by.
/// </summary>
public sealed class mission_sel_locking : Component
{
    public const int DefaultLevelsInMission = 513;

    public static int levels_in_mission = DefaultLevelsInMission;

    [StaticReset]
    private static void ResetStatics() => levels_in_mission = DefaultLevelsInMission;

    public SceneObject?[] mission_unlocked = new SceneObject?[3];
    public SceneObject?[] mission_locked = new SceneObject?[3];
    public int levels_unlocked = 1;

    /// <summary>
    /// The highest playable level inside mission <paramref name="mission"/>: 0 when the mission is
    /// still locked, every level of an earlier mission, and the remainder in the current one.
    /// </summary>
    public static int HighestPlayable(int unlocked, int mission, int levelsInMission)
    {
        if (levelsInMission <= 0) return unlocked;
        int reached = unlocked / levelsInMission;
        if (reached == mission) return unlocked % levelsInMission;
        if (reached < mission) return 0;
        return unlocked;
    }

    protected override void OnEnable() => activate_mission(0);

    public void activate_mission(int _)
    {
        levels_unlocked = Prefs.GetInt(PrefKeys.LevelsUnlocked);
        int k = levels_in_mission > 0 ? levels_unlocked / levels_in_mission : 0;
        for (int j = 0; j < 3; j++)
        {
            bool open = j <= k;
            if (j < mission_unlocked.Length) mission_unlocked[j]?.SetActive(open);
            if (j < mission_locked.Length) mission_locked[j]?.SetActive(!open);
            World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.Click), SendOptions.DontRequireReceiver);
        }
    }
}
