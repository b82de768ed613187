using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>A label translated by the localisation manager; its first text is its key.</summary>
public sealed class Langauge_Changer_UI_Text : Component
{
    public string temp = "";
    public bool save_orignal_word;
    private TextAlign? _alignment;

    protected override void OnEnable() => Translate();

    public void Translate()
    {
        var label = GetComponent<UiText>();
        if (label == null) return;
        if (!save_orignal_word)
        {
            temp = label.Text;
            save_orignal_word = true;
        }
        var m = Language_Changer_Manager.instance;
        if (m == null || m.Owner == null) return;
        label.Text = m.GetText(temp);
        Language_Changer_Manager.ApplyDirection(label, ref _alignment, m.RightToLeft);
    }
}
