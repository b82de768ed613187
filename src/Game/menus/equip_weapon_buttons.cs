/*
 * Compares the current rifle number held by game_data with the page's own number, taken from the
 * guns component on the same object, and shows either the equip button or the badge with the play
 * button. Pressing equip passes the choice to the parent weapon_selection and compares again.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>A rifle page's equip button, or its "equipped" badge and play button when the rifle is current.</summary>
public sealed class equip_weapon_buttons : Component
{
    public SceneObject? equip_btn_obj, equiped_btn_obj, play_button;
    public int my_weapon_no = -1;
    public int weapon_no;

    protected override void Start() => Refresh();
    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        weapon_no = (game_data.Instance ?? throw new InvalidOperationException("no game_data")).get_ist_weapon_no();
        var page = GetComponent<guns>();
        if (page != null) my_weapon_no = page.this_weapon_no;
        bool equipped = weapon_no == my_weapon_no;
        equiped_btn_obj?.SetActive(equipped);
        play_button?.SetActive(equipped);
        equip_btn_obj?.SetActive(!equipped);
    }

    public void btn_equip()
    {
        var panel = GetComponentInParent<weapon_selection>();
        // Sent before Refresh, which rereads the number from game_data.
        panel?.Owner.SendMessage(nameof(weapon_selection.set_game_data_values));
        Refresh();
        MenuSounds.Play(World, "EquipClick");
    }
}
