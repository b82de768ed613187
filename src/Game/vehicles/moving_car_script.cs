using System.Collections;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Steers a civilian car along its route of waypoints, forwards and back: it keeps the car
/// facing its waypoint and moves the target on at each arrival. The car's own drive moves it.
/// </summary>
public sealed class moving_car_script : Component
{
    public List<Transform> position = new();
    public float speed = 10f;
    public Transform? target_transform;
    public int i;
    public int counter;
    public bool stop_for_seconds;

    protected override void Start()
    {
        if (position.Count > 0) target_transform = position[i];
    }

    protected override void Update()
    {
        if (stop_for_seconds || target_transform == null) return;
        Transform.LookAt(target_transform.Position);
        if (++counter < 5) return;
        counter = 0;
        if (System.Numerics.Vector3.Distance(Transform.Position, target_transform.Position) > 0.2f) return;
        stop_for_seconds = true;
        StartSequence(nameof(wait_and_assign), wait_and_assign());
    }

    public IEnumerator wait_and_assign()
    {
        yield return null;
        assign_pos();
    }

    public void assign_pos()
    {
        if (position.Count > 0 && ReferenceEquals(target_transform, position[i]))
        {
            i++;
            if (i >= position.Count)
            {
                i = 0;
                position.Reverse();
            }
            target_transform = position[i];
        }
        stop_for_seconds = false;
    }

    protected override void OnDestroy() => StopSequence(nameof(wait_and_assign));
}
