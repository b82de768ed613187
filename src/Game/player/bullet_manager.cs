using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Decides when a shot becomes the golden bullet: the last living soldier with no enemy vehicle left.</summary>
public sealed class bullet_manager : Singleton<bullet_manager>
{
    public string enemy_tag = "enemy_soldier";
    public string Helienemey_tag = "Enemy";
    /// <summary>Copied by the kill cam on arrival; the golden bullet's own damage is fixed.</summary>
    public float bullet_damage_capacity = 100f;
    public bool is_sound_on = true;

    public bool should_golden_bullet()
    {
        var world = Owner?.World ?? World.Current;
        if (world == null) return false;
        int soldiers = world.CountWithTag(enemy_tag);
        return soldiers == 1 && world.CountWithTag(Helienemey_tag) == 0;
    }

    public void set_enemy_tag(string tag)
    {
        if (tag != "") enemy_tag = tag;
    }

    public void set_bullet_damage_capacity(float value) => bullet_damage_capacity = value;
}
