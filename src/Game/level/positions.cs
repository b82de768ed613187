using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>One list of positions, carried by a tagged object that a spawner reads.</summary>
public sealed class class_of_trans : Component
{
    public Transform?[] trasn = Array.Empty<Transform?>();
}

/// <summary>A list of position lists; plain data.</summary>
public sealed class array_class_of_trans : Component
{
    public class_of_trans?[] class_of_trans_array = Array.Empty<class_of_trans?>();
}

/// <summary>On the root of every level environment: where enemies and the player start, and the look limits.</summary>
public sealed class array_start_pos : Component
{
    public int env_no_to_active;
    public Transform?[] array_enemy_pos = Array.Empty<Transform?>();
    public int[] level_elements = Array.Empty<int>();
    public Transform? player_start_pos;
    public float[] rot_x_limits = { -360f, 360f, 0f };
    public float[] rot_y_limits = { -360f, 360f, 0f };
    public bool should_not_fog;
    public float[] speed_of_bird = { 3.5f, 5f };
    public float speed_of_chasing = 4f;
    public float total_time;
    public bool is_static;

    protected override void Awake()
    {
        // The copy moves the player's rig to its start when it is created.
        if (player_start_pos == null) return;
        var player = World.FindWithTag("Player");
        if (player != null) player.Transform.Position = player_start_pos.Position;
    }
}
