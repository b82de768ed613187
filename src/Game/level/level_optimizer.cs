using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Gives up groups of scenery on a level when the last level ran slowly, lightest group first.
/// </summary>
public sealed class level_optimizer : Component
{
    public SceneObject?[] list1 = Array.Empty<SceneObject?>();
    public SceneObject?[] list2 = Array.Empty<SceneObject?>();
    public SceneObject?[] list3 = Array.Empty<SceneObject?>();
    public SceneObject?[] list4 = Array.Empty<SceneObject?>();

    protected override void Start() => TurnOff();

    public void TurnOff()
    {
        // A missing key means no level has been measured: treat it as the first run's 60.
        float f = Prefs.GetFloat(PrefKeys.LevelEndTotalFps, 60f);
        // Every comparison is false for a value that is not a number, so such a value turns nothing off.
        if (f > 55f && f < 57f) Off(list1);
        else if (f > 50f && f < 55f)
        {
            Off(list1);
            Off(list2);
        }
        else if (f < 45f)
        {
            Off(list1);
            Off(list2);
            Off(list3);
            Off(list4);
        }
    }

    private static void Off(SceneObject?[] list)
    {
        foreach (var o in list) o?.SetActive(false);
    }
}
