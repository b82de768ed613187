using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Desktop vertical look for a camera: the mouse's vertical motion tilts it, more slowly while
/// the "Aim" button (right mouse button or left Shift) is held. The touch rig does not use it;
/// a scene may put it on a free camera.
/// </summary>
public sealed class camerarotate : Component
{
    public float sensitivityY = 6f;
    public float minimumY = -70f, maximumY = 70f;
    public float rotationY;
    public float aimSens = 2f, normalSens = 6f;
    public float speed = 1f, smooth = 0.5f;

    protected override void Update()
    {
        if (Input.GetButton("Aim"))
        {
            sensitivityY = aimSens;
            Log.Debug("zooming");
        }
        else sensitivityY = normalSens;
        rotationY += Input.GetAxis("Mouse Y") * sensitivityY * smooth * Time.DeltaTime * speed;
        rotationY = Math.Clamp(rotationY, MathF.Min(minimumY, maximumY), MathF.Max(minimumY, maximumY));
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(-rotationY, e.Y, 0f);
    }

    public void dorecoil(float recoil) => rotationY += Time.DeltaTime * recoil * 20f;
}
