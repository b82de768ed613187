using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The three-step tutorial overlay (move the view, zoom, shoot), driven by the stored step "tut":
/// 0 fresh install, 1 move step, 2 zoom step, 3 shoot step, 5 completed. The gun and the fire
/// input advance it with named messages when they see the step they finish.
/// </summary>
public sealed class tutorial : Component
{
    public const string PrefKey = PrefKeys.Tut;
    public const int FirstRun = 0, MoveStep = 1, ZoomStep = 2, ShootStep = 3, Completed = 5;

    public SceneObject? move_tut_panel, zoom_btn_panel, shoot_tut_panel;

    public static bool is_tut_running;

    [StaticReset]
    private static void ResetStatics() => is_tut_running = false;

    protected override void Start()
    {
        // Only one step panel ever shows, whatever the scene left switched on.
        move_tut_panel?.SetActive(false);
        zoom_btn_panel?.SetActive(false);
        shoot_tut_panel?.SetActive(false);

        // A fresh install opens the move step. A level left half-way through the tutorial
        // reopens the step it had reached, so the gun's and the fire input's checks still meet
        // a visible step. Any other value means the tutorial is over: the overlay goes away,
        // rather than sitting empty over every later level.
        switch (Prefs.GetInt(PrefKey))
        {
            case FirstRun:
            case MoveStep:
                Prefs.SetInt(PrefKey, MoveStep);
                move_tut_panel?.SetActive(true);
                is_tut_running = true;
                break;
            case ZoomStep:
                zoom_btn_panel?.SetActive(true);
                is_tut_running = true;
                break;
            case ShootStep:
                shoot_tut_panel?.SetActive(true);
                is_tut_running = true;
                break;
            default:
                is_tut_running = false;
                Owner.SetActive(false);
                break;
        }
    }

    public void Zoom_tut()
    {
        move_tut_panel?.SetActive(false);
        zoom_btn_panel?.SetActive(true);
        Prefs.SetInt(PrefKey, ZoomStep);
    }

    public void zoom_move_tut()
    {
        Prefs.SetInt(PrefKey, ShootStep);
        zoom_btn_panel?.SetActive(false);
        shoot_tut_panel?.SetActive(true);
    }

    public void complete_tut()
    {
        Prefs.SetInt(PrefKey, Completed);
        shoot_tut_panel?.SetActive(false);
        is_tut_running = false;
        Owner.SetActive(false);
    }

    /// <summary>The look controller reports that the player has turned the view: the look step is done.</summary>
    public void move_tut()
    {
        if (move_tut_panel != null && move_tut_panel.ActiveSelf && Prefs.GetInt(PrefKey) == MoveStep) Zoom_tut();
    }
}
