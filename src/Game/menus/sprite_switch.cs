using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Shows the on or off picture of a music or sound switch, from the stored "Music" or "Sound" ("yes" = muted).</summary>
public sealed class sprite_switch : Component
{
    public bool IsMusic;
    public SceneObject? on, off;

    protected override void OnEnable() => Show(IsMusic ? PrefKeys.Music : PrefKeys.Sound);

    public void sprite_swap() => Show(PrefKeys.Music);

    public void sprite_swap2() => Show(PrefKeys.Sound);

    private void Show(string key)
    {
        bool muted = Prefs.GetString(key) == "yes";
        on?.SetActive(!muted);
        off?.SetActive(muted);
    }
}
