using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// Where the last hits came from: on the player's rig, it answers "hit_from" (sent by an enemy
/// projectile that strikes the player, with the point it was fired from) by showing a short
/// line of dots out from the crosshair towards the shooter, for <see cref="ShowSeconds"/>. The
/// bearing is the shooter's, seen from the camera, flattened to the screen: straight up is
/// ahead, down is behind. A few small dots: the software renderer pays for every blended pixel.
/// </summary>
public sealed class hit_direction_marker : Component
{
    public const float ShowSeconds = 1.2f;
    /// <summary>How far from the screen's centre the line of dots starts, in canvas units.</summary>
    public const float Radius = 120f;
    public const float DotSpacing = 20f;
    public static readonly float[] DotSizes = { 16f, 11f, 7f };

    /// <summary>One marker's dots, nearest the centre first; a marker per recent shooter.</summary>
    public UiImage[][] markers = Array.Empty<UiImage[]>();
    public Color color = Color.Hex("ff4a2a");

    private Vector3[] _from = Array.Empty<Vector3>();
    private double[] _shownAt = Array.Empty<double>();
    private int _next;

    protected override void Start()
    {
        _from = new Vector3[markers.Length];
        _shownAt = new double[markers.Length];
        for (int i = 0; i < markers.Length; i++)
        {
            _shownAt[i] = double.NegativeInfinity;
            Show(i, false);
        }
    }

    /// <summary>A hit from a shooter at this point: the oldest marker goes to it.</summary>
    public void hit_from(Vector3 shooter)
    {
        if (markers.Length == 0 || !float.IsFinite(shooter.X + shooter.Y + shooter.Z)) return;
        if (_from.Length != markers.Length) Start();
        // A second hit from the same place renews its marker rather than taking another.
        int slot = -1;
        for (int i = 0; i < markers.Length; i++)
            if (Visible(i) && Vector3.DistanceSquared(_from[i], shooter) < 4f) { slot = i; break; }
        if (slot < 0)
        {
            slot = _next;
            _next = (_next + 1) % markers.Length;
        }
        _from[slot] = shooter;
        _shownAt[slot] = Time.Time;
        Place(slot);
    }

    /// <summary>The shooter's bearing in screen degrees: 0 straight up (ahead), 90 to the right, 180 down (behind).</summary>
    public float Bearing(Vector3 shooter)
    {
        var cam = World.FindWithTag("MainCamera")?.Transform ?? Transform;
        var local = Vector3.Transform(shooter - cam.Position, Quaternion.Inverse(cam.Rotation));
        if (local.X * local.X + local.Z * local.Z < 1e-8f) return 0f;
        return MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
    }

    /// <summary>Where marker <paramref name="i"/>'s first dot sits now (canvas units from the centre), or null while it is hidden.</summary>
    public Vector2? MarkerAt(int i) => i < markers.Length && Visible(i) && markers[i].Length > 0
        ? markers[i][0].GetComponent<UiRect>()?.AnchoredPosition
        : null;

    private bool Visible(int i) => Time.Time - _shownAt[i] < ShowSeconds;

    protected override void LateUpdate()
    {
        for (int i = 0; i < markers.Length; i++)
        {
            if (!Visible(i))
            {
                Show(i, false);
                continue;
            }
            // The bearing follows the view as the player turns, so the dots keep pointing at the shooter.
            Place(i);
        }
    }

    private void Place(int i)
    {
        float a = Bearing(_from[i]) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        float left = 1f - (float)((Time.Time - _shownAt[i]) / ShowSeconds);
        var dots = markers[i];
        for (int k = 0; k < dots.Length; k++)
        {
            var dot = dots[k];
            dot.Enabled = true;
            var rect = dot.GetComponent<UiRect>();
            if (rect != null) rect.AnchoredPosition = dir * (Radius + k * DotSpacing);
            // Fades over the last half of its time.
            dot.Color = new Color(color.R, color.G, color.B, color.A * Math.Clamp(left * 2f, 0f, 1f));
        }
    }

    private void Show(int i, bool on)
    {
        foreach (var d in markers[i]) d.Enabled = on;
    }
}
