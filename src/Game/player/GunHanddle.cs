using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The weapon holder on the player's rig. It keeps exactly one weapon active and forwards the
/// controls' fire, zoom, reload and zoom-step requests to it. Element n of <see cref="Guns"/>
/// is rifle n; element 0 is the alternative weapon (the rocket launcher) that the switch
/// button alternates with the chosen rifle.
/// </summary>
public sealed class GunHanddle : Component
{
    /// <summary>The view camera handed to every weapon as its zoom camera.</summary>
    public Camera? FPScamera;
    public Gun?[] Guns = Array.Empty<Gun?>();
    public int GunIndex;
    public Gun? CurrentGun;
    /// <summary>The current rifle number.</summary>
    public int temp;

    private bool _warnedNoCamera;

    protected override void Start()
    {
        if (Guns.Length == 0) Guns = Owner.GetComponentsInChildren<Gun>(includeInactive: true).ToArray();
        foreach (var gun in Guns)
        {
            if (gun == null || FPScamera == null) continue;
            gun.NormalCamera = FPScamera;
            gun.fovTemp = FPScamera.FieldOfView;
        }
        var record = game_data.Instance;
        temp = record?.get_ist_weapon_no() ?? 1;
        if (temp < 1)
        {
            record?.set_ist_weapon_no(1);
            if (record != null) record.ist_clip_size = record.ist_damage = record.ist_stability = 1;
            temp = 1;
        }
        SwitchGun(temp);
    }

    public void Shoot() => CurrentGun?.Shoot();

    public void Zoom() => CurrentGun?.Zoom();

    public void Reload() => CurrentGun?.Reload();

    public void ZoomAdjust(int delta) => CurrentGun?.ZoomDelta(delta);

    /// <summary>The HUD's switch button: from the rifle to element 0, and back to the current rifle.</summary>
    public void SwitchGun()
    {
        if (temp == GunIndex)
        {
            SwitchGun(0);
            return;
        }
        temp = game_data.Instance?.get_ist_weapon_no() ?? temp;
        SwitchGun(temp);
    }

    public void SwitchGun(int index)
    {
        if (FPScamera == null)
        {
            // Without a view camera there is nothing that could be disabled to hold the switch back.
            if (!_warnedNoCamera) Log.Warning("GunHanddle has no FPScamera; weapons switch without one");
            _warnedNoCamera = true;
        }
        else if (!FPScamera.Enabled) return;

        foreach (var gun in Guns) gun?.SetActive(false);
        if (Guns.Length == 0 || index < 0 || index >= Guns.Length)
        {
            Log.Warning($"GunHanddle: no weapon {index} among {Guns.Length}; every weapon stays down");
            return;
        }
        GunIndex = index;
        CurrentGun = Guns[index];
        CurrentGun?.SetActive(true);
    }

    public void HoldBreath(int level)
    {
        if (CurrentGun == null) return;
        var rig = CurrentGun.FPSmotor;
        if (rig != null) rig.breathHolderValtarget = level;
    }

    /// <summary>The soldier close-up takes the view: the scope closes and the weapon goes down.</summary>
    public void hide_gun()
    {
        Gun.Zooming = false;
        CurrentGun?.Owner.SetActive(false);
    }

    public void Hide() { }
}
