using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// On the kill cam's camera: once released by the golden bullet it flies back to the player,
/// still looking at the bullet while that exists, and ends the kill cam when it arrives.
/// </summary>
public sealed class goBack_to_player : Component
{
    /// <summary>Closer than this to the player, the camera counts as back.</summary>
    public const float ArrivalDistance = 5f;

    public bool start_going_back;
    public float speed = 300f;
    public SceneObject? target_obj;
    public Transform? player_trans;

    protected override void Start() => player_trans = World.FindWithTag("Player")?.Transform;

    public void start_backing(SceneObject? target)
    {
        target_obj = target;
        start_going_back = true;
    }

    protected override void Update()
    {
        if (!start_going_back) return;
        if (target_obj != null && target_obj.IsAlive) Transform.LookAt(target_obj.Transform.Position);
        if (player_trans == null || player_trans.Owner.IsDestroyed)
        {
            player_trans = World.FindWithTag("Player")?.Transform;
            if (player_trans == null)
            {
                // With nowhere to fly to the camera would hang in the air and keep every soldier frozen.
                Log.Warning("goBack_to_player: no object tagged Player; the kill cam ends where it is");
                Arrive();
                return;
            }
        }
        var home = player_trans.Position;
        var pos = Transform.Position;
        var to = home - pos;
        float dist = to.Length();
        float step = speed * Time.DeltaTime;
        Transform.Position = dist <= step || dist == 0f ? home : pos + to / dist * step;
        if ((home - Transform.Position).Length() < ArrivalDistance) Arrive();
    }

    private void Arrive()
    {
        start_going_back = false;
        golden_effect_controller.is_golden_bullet = false;
        Destroy(Owner);
    }
}
