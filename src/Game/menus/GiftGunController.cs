using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Stands before the victory panel in a level: from level 2 on, the first victory gives the
/// second rifle once, shows this panel for <see cref="Time"/> seconds, then the victory panel.
/// </summary>
public sealed class GiftGunController : Component
{
    public const int GiftRifle = 2;

    /// <summary>Seconds of game time the gift shows before the victory panel.</summary>
    public new float Time = 5f;
    public SceneObject? VicPanel;

    protected override void OnEnable()
    {
        if (!Prefs.HasKey(PrefKeys.GunGift)) Prefs.SetInt(PrefKeys.GunGift, 1);
        string key = PrefKeys.WeaponUnlocked(GiftRifle);
        if (GameManager.level_no > 1 && Prefs.GetInt(PrefKeys.GunGift) == 1 && Prefs.GetInt(key) == 0)
        {
            Prefs.SetInt(key, 1);
            Prefs.SetInt(PrefKeys.GunGift, 2);
            var data = game_data.Instance ?? throw new InvalidOperationException("no game_data");
            data.set_ist_weapon_no(GiftRifle);
            data.ist_clip_size = data.get_ist_clipsize();
            data.ist_damage = data.get_ist_damage();
            data.zoom = data.get_ist_stability();
            Invoke(nameof(OnVicPanel), Time);
            return;
        }
        OnVicPanel();
    }

    public void OnVicPanel()
    {
        VicPanel?.SetActive(true);
        Owner.SetActive(false);
    }
}
