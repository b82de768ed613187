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
        Language_Changer_Manager.ApplyDirection(label, ref _alignment, m.RightToLeft, mirror: !RightSideTaken());
    }

    /// <summary>
    /// Whether a button shares the label's box on the same panel. Such a label was laid out
    /// to run from the left, clear of the button; moved to the right it would run under it.
    /// </summary>
    private bool RightSideTaken()
    {
        var parent = Owner.Parent;
        var mine = GetComponent<UiRect>();
        if (parent == null || mine == null) return false;
        var r = mine.WorldRect;
        foreach (var sibling in parent.Children)
        {
            if (sibling == Owner || !sibling.ActiveSelf || sibling.GetComponent<UiButton>() == null) continue;
            var other = sibling.GetComponent<UiRect>();
            if (other == null) continue;
            var o = other.WorldRect;
            if (o.X < r.XMax && o.XMax > r.X && o.Y < r.YMax && o.YMax > r.Y) return true;
        }
        return false;
    }
}
