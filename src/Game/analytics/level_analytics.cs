/*
 * Sends custom analytics events for level starts, wins, failures and ads shown, each named by the
 * loader's account name plus a suffix and carrying one number. The components look for the loader
 * in Awake and again before sending, as it may not have been found the first time. Starts,
 * failures and ads keep a counter in Prefs that is sent first and raised afterwards, and only when
 * a loader exists, so an event that could not be sent does not use up a number.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>What the four analytics senders share: the loader on the ads object names the account.</summary>
internal static class AnalyticsSend
{
    public static Get_Data_From_Server? FindLoader(World world) => world.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>();

    public static void Send(World world, Get_Data_From_Server? server_script, string suffix, string key, int value)
    {
        if (server_script == null) return;
        world.Platform.Analytics.CustomEvent(server_script.account_name_is + suffix, new Dictionary<string, int> { [key] = value });
    }
}

/// <summary>Reports the first start of each level, in order.</summary>
public sealed class level_Start_analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Awake() => server_script = AnalyticsSend.FindLoader(World);

    protected override void Start()
    {
        server_script ??= AnalyticsSend.FindLoader(World);
        // Level 0 becomes 1 in the shared static field, so code that reads level_no afterwards
        // sees the change too.
        if (GameManager.level_no <= 0) GameManager.level_no += 1;
        int count = Prefs.GetInt(PrefKeys.LevelStartCount);
        // The counter holds the next level to report. At 3, starting level 3 sends 3 and stores 4;
        // replaying level 2 sends nothing, and so does starting level 5 before level 4.
        if (count != GameManager.level_no || server_script == null) return;
        AnalyticsSend.Send(World, server_script, "_Level_Start", "level_number", count);
        Prefs.SetInt(PrefKeys.LevelStartCount, count + 1);
    }
}

/// <summary>Reports each level won; the HUD calls it on every victory.</summary>
public sealed class level_complete_analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Awake() => server_script = AnalyticsSend.FindLoader(World);

    protected override void Start()
    {
        server_script ??= AnalyticsSend.FindLoader(World);
        int level = GameManager.level_no;
        // Skips levels below the unlocked mark, so replaying an old level reports nothing here. A
        // direct call to push_level_complete_data has no such test.
        if (level >= Prefs.GetInt(PrefKeys.LevelsUnlocked)) push_level_complete_data(level);
    }

    public void push_level_complete_data(int level)
    {
        server_script ??= AnalyticsSend.FindLoader(World);
        AnalyticsSend.Send(World, server_script, "_Level_Complete", "level_number", level);
    }
}

/// <summary>Counts failures of the first five levels, from 1.</summary>
public sealed class Level_Fail_Analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Awake() => server_script = AnalyticsSend.FindLoader(World);

    protected override void Start()
    {
        server_script ??= AnalyticsSend.FindLoader(World);
        int n = GameManager.level_no;
        // Each level has its own event name and counter. A second failure of level 3 with 2 stored
        // sends 2 under "_Level_no_3" and stores 3.
        if (n > 5 || server_script == null) return;
        string key = PrefKeys.LevelFailCount(n);
        int count = Prefs.GetInt(key);
        AnalyticsSend.Send(World, server_script, "_Level_no_" + n, "_Fail_count_is", count);
        Prefs.SetInt(key, count + 1);
    }
}

/// <summary>One event per ad shown, with how many of that kind came before it (counting from 1).</summary>
public sealed class Ads_Count_Analytics : Component
{
    public Get_Data_From_Server? server_script;

    /// <summary>
    /// A loader on the same object is preferred to the tag search.
    /// </summary>
    protected override void Awake() => server_script = GetComponent<Get_Data_From_Server>() ?? AnalyticsSend.FindLoader(World);

    public void Push_Ad_Data(string kind)
    {
        server_script ??= AnalyticsSend.FindLoader(World);
        var (key, suffix) = kind switch
        {
            "admob" => (PrefKeys.AdmobAdCount, "_For_Admob"),
            "vistar" => (PrefKeys.VistarAdCount, "_For_Vistar"),
            "home" => (PrefKeys.HomeAdCount, "_For_Home"),
            "reward" => (PrefKeys.RewardAdCount, "_For_Reward"),
            _ => ("", ""),
        };
        // An unknown kind yields an empty key and is dropped, without touching any counter.
        if (key.Length == 0 || server_script == null) return;
        int count = Prefs.GetInt(key);
        AnalyticsSend.Send(World, server_script, suffix, "_Ad_count", count);
        Prefs.SetInt(key, count + 1);
    }
}
