using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The clip display: one icon per round ready to fire, and a spent-round effect.</summary>
public sealed class clip_size_manager : Component
{
    /// <summary>Round icons; element 0 is left empty.</summary>
    public SceneObject?[] bullets = Array.Empty<SceneObject?>();
    public SceneObject? fired_bullet_anim;
    /// <summary>The clip-size stat when the display started.</summary>
    public int last_time_bullets;

    protected override void Start()
    {
        int stat = game_data.Instance?.ist_clip_size ?? 1;
        set_bullet_active(stat);
        last_time_bullets = stat;
    }

    public void set_bullet_active(int numbers)
    {
        if (numbers < last_time_bullets) fired_bullet_anim?.SetActive(true);
        for (int i = 1; i < bullets.Length; i++) bullets[i]?.SetActive(i <= numbers);
    }
}
