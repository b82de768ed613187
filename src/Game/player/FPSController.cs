using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The camera rig under the player: it kicks the view by the weapon's recoil, sways it with the
/// breath while the scope is up, tilts it during the bolt cycle, hides the weapon view, and
/// measures the look movement and speed that the weapon's bob and sway follow.
/// </summary>
public sealed class FPSController : Component
{
    /// <summary>Recoil in degrees of pitch; decays by a twentieth per frame.</summary>
    public float stunY;
    /// <summary>Tilt of the camera in Euler degrees; eases back to none every physics step.</summary>
    public Vector3 localCameraRotationOffset;
    public float sensitivityXMult = 1f, sensitivityYMult = 1f;
    /// <summary>Breathing sway on (the scope is up).</summary>
    public bool Noise;
    public float breathHolderVal = 1f;
    /// <summary>The breath level the rig eases towards; the weapon holder's breath hold writes it.</summary>
    public float breathHolderValtarget = 1f;
    public float noiseX = 0.1f, noiseY = 0.1f;
    /// <summary>The camera that draws the weapon model.</summary>
    public Camera? GunView;
    /// <summary>The camera the rig moves; the first other camera below the rig when not set.</summary>
    public Camera? FPSCamera;

    /// <summary>Look movement of the last frame, in degrees (x pitch, y yaw), smoothed.</summary>
    public Vector3 rotationDif;
    /// <summary>Look direction of the last frame, each axis in [-1, 1] (x yaw, y pitch), smoothed.</summary>
    public Vector3 direction;
    /// <summary>The rig's speed in units per second, measured every physics step.</summary>
    public Vector3 Velocity { get; private set; }

    private float _noiseDeltaX, _noiseDeltaY;
    private float _swayYawTarget, _swayPitchTarget, _swayYaw, _swayPitch;
    private float _aimPitch;
    private Quaternion _restRotation = Quaternion.Identity;
    private Quaternion _tilt = Quaternion.Identity;
    private Vector3 _lastPosition;
    private Vector3 _lastLook;
    private bool _hasLast;

    protected override void Start()
    {
        if (FPSCamera == null)
        {
            foreach (var c in Owner.GetComponentsInChildren<Camera>(includeInactive: true))
                if (c != GunView && c.Owner != Owner) { FPSCamera = c; break; }
        }
        // The look controller turns the rig itself; a camera on the rig's own object is left to it.
        if (FPSCamera != null && FPSCamera.Owner == Owner) FPSCamera = null;
        if (FPSCamera != null) _restRotation = FPSCamera.Transform.LocalRotation;
        _lastPosition = Transform.Position;
    }

    /// <summary>The weapon model is drawn exactly when visible.</summary>
    public void HideGun(bool visible)
    {
        if (GunView != null) GunView.Enabled = visible;
    }

    /// <summary>The rig's own look input (yaw on the rig, pitch on the camera), scaled by the weapon's multipliers.</summary>
    public void Aim(Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        Transform.Rotate(new Vector3(0f, delta.X * sensitivityXMult, 0f));
        _aimPitch = Math.Clamp(_aimPitch - delta.Y * sensitivityYMult, -80f, 80f);
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var pos = Transform.Position;
        Velocity = dt > 0f ? (pos - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = pos;

        localCameraRotationOffset = Vector3.Lerp(localCameraRotationOffset, Vector3.Zero, Math.Clamp(3f * dt, 0f, 1f));
        _tilt = Quaternion.Slerp(_tilt, EulerMath.FromEuler(localCameraRotationOffset), Math.Clamp(3f * dt, 0f, 1f));
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        float scale = Time.TimeScale;

        stunY += (0f - stunY) / 20f;
        breathHolderVal += (breathHolderValtarget - breathHolderVal) * Math.Clamp(3f * dt, 0f, 1f);

        if (Noise)
        {
            float t = (float)Time.Time;
            int r1 = Random.Range(-10, 10), r2 = Random.Range(-10, 10);
            _noiseDeltaX += scale * (noiseX * MathF.Cos(t) * r1 / 5f - _noiseDeltaX) / 100f;
            _noiseDeltaY += scale * (noiseY * MathF.Sin(t) * r2 / 5f - _noiseDeltaY) / 100f;
            _swayYawTarget += _noiseDeltaX * breathHolderVal;
            _swayPitchTarget += _noiseDeltaY * breathHolderVal;
        }
        else
        {
            // Leaving the scope recentres the view, so the breath never leaves a lasting drift in the aim.
            _noiseDeltaX = _noiseDeltaY = 0f;
            _swayYawTarget = _swayPitchTarget = 0f;
        }
        _swayYaw += scale * (_swayYawTarget - _swayYaw) / 3f;
        _swayPitch += scale * (_swayPitchTarget - _swayPitch) / 3f;

        if (FPSCamera != null)
        {
            // Recoil lifts the view: a negative pitch looks up.
            var look = EulerMath.FromEuler(_swayPitch + _aimPitch - stunY, _swayYaw, 0f);
            FPSCamera.Transform.LocalRotation = _restRotation * _tilt * look;
        }

        MeasureLook(dt);
    }

    private void MeasureLook(float dt)
    {
        var e = Transform.EulerAngles;
        var now = new Vector3(e.X, e.Y, 0f);
        if (!_hasLast)
        {
            _lastLook = now;
            _hasLast = true;
            return;
        }
        float dPitch = EulerMath.Wrap180(now.X - _lastLook.X);
        float dYaw = EulerMath.Wrap180(now.Y - _lastLook.Y);
        _lastLook = now;
        float k = Math.Clamp(10f * dt, 0f, 1f);
        // The weapon trails the look, hence the opposite sign.
        var dif = new Vector3(Math.Clamp(-dPitch, -5f, 5f), Math.Clamp(-dYaw, -5f, 5f), 0f);
        var dir = new Vector3(Math.Clamp(-dYaw / 5f, -1f, 1f), Math.Clamp(-dPitch / 5f, -1f, 1f), 0f);
        rotationDif = Vector3.Lerp(rotationDif, dif, k);
        direction = Vector3.Lerp(direction, dir, k);
    }
}
