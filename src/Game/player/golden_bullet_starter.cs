using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Fires the golden bullet: the barrel and the muzzle flash stay behind where the shot left,
/// the flash is shown briefly, and the bullet is told to start its flight.
/// </summary>
public sealed class golden_bullet_starter : Component
{
    public SceneObject? barrel;
    public SceneObject? muzzle;
    /// <summary>Game seconds the muzzle flash stays up (slow motion stretches it on screen).</summary>
    public float muzzle_time = 0.1f;
    /// <summary>Game seconds the left-behind barrel stays in the scene.</summary>
    public float barrel_time = 5f;

    protected override void OnEnable() => SendMessage(nameof(golden_bullet_sounds.play_fire_sound), SendOptions.DontRequireReceiver);

    protected override void Start()
    {
        if (barrel != null && barrel.IsAlive)
        {
            barrel.SetParent(null, keepWorldPose: true);
            Destroy(barrel, barrel_time);
        }
        if (muzzle != null && muzzle.IsAlive)
        {
            muzzle.SetParent(null, keepWorldPose: true);
            muzzle.SetActive(true);
            Destroy(muzzle, muzzle_time);
        }
        SendMessage(nameof(golden_effect_controller.start_moving), SendOptions.DontRequireReceiver);
        SendMessage(nameof(golden_bullet_sounds.play_moving_sound), SendOptions.DontRequireReceiver);
    }
}
