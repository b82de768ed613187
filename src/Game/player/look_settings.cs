using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>How the player turns the view: the mouse alone (captured pointer), or a drag as on a touch screen.</summary>
public enum LookMode { Mouse = 0, Drag = 1 }

/// <summary>
/// The desktop's look settings as the settings screen stores them: the hip sensitivity (the
/// long-standing "sen_value"), a separate scope sensitivity, invert Y, the look mode, whether
/// the view turns with a moving platform, and fullscreen. Every read goes through
/// <see cref="Load"/>, which pulls an edited or foreign value back to a valid one, so a
/// hand-edited file never leaves the view frozen or spinning.
/// </summary>
public static class look_settings
{
    public const string ScopeSensitivityKey = PrefKeys.ScopeSensitivity;
    public const string InvertYKey = PrefKeys.InvertY;
    public const string LookModeKey = PrefKeys.LookMode;
    public const string FullscreenKey = PrefKeys.Fullscreen;
    public const string WorldFixedLookKey = PrefKeys.WorldFixedLook;

    /// <summary>Degrees per mouse count at sensitivity 1 with a 60-degree view.</summary>
    public const float DegreesPerCountAtSixty = 0.08f;

    public static float scope_sensitivity = 1f;
    public static bool invert_y;
    public static LookMode look_mode = LookMode.Mouse;
    /// <summary>
    /// On a moving platform the look is the passenger's: it turns with the hull, so the door or
    /// the bow stays in front. Cleared, the view keeps its world heading while the hull turns.
    /// </summary>
    public static bool look_with_platform = true;

    [StaticReset]
    private static void ResetStatics()
    {
        scope_sensitivity = 1f;
        invert_y = false;
        look_mode = LookMode.Mouse;
        look_with_platform = true;
    }

    /// <summary>Reads every look setting from the store into the process-wide values.</summary>
    public static void Load(PreferenceStore prefs)
    {
        if (prefs.HasKey(sensitivity_value.PrefKey))
            MouseLook.sensitivity = sensitivity_value.ClampSensitivity(prefs.GetFloat(sensitivity_value.PrefKey));
        scope_sensitivity = prefs.HasKey(ScopeSensitivityKey)
            ? sensitivity_value.ClampSensitivity(prefs.GetFloat(ScopeSensitivityKey))
            : sensitivity_value.DefaultSensitivity;
        invert_y = prefs.GetInt(InvertYKey) == 1;
        look_mode = prefs.GetInt(LookModeKey) == (int)LookMode.Drag ? LookMode.Drag : LookMode.Mouse;
        look_with_platform = prefs.GetInt(WorldFixedLookKey) != 1;
    }

    public static bool Fullscreen(PreferenceStore prefs) => prefs.GetInt(FullscreenKey) == 1;

    /// <summary>
    /// The turn for one mouse count at a field of view. It follows the tangent of half the
    /// view, which is what a point near the centre of the picture moves by: the same hand
    /// movement then slides the picture by the same share of the screen at every zoom step.
    /// </summary>
    public static float DegreesPerCount(float fieldOfView)
    {
        float fov = float.IsFinite(fieldOfView) ? Math.Clamp(fieldOfView, 1f, 170f) : 60f;
        return DegreesPerCountAtSixty * MathF.Tan(fov * 0.5f * MathF.PI / 180f) / MathF.Tan(30f * MathF.PI / 180f);
    }
}
