using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A language button's look: lit when its language is the localisation package's current one.
/// Our buttons are flat shapes, so the two looks are the body's colours.
/// </summary>
public sealed class LanguageBG : Component
{
    public Color Selected = new(0.96f, 0.78f, 0.28f);
    public Color UnSelected = new(0.16f, 0.24f, 0.22f);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var set = GetComponent<SetLanguage>();
        var terms = LocalizationTerms.Of(World);
        bool current = set != null && set._Language == terms.CurrentLanguage;
        var body = GetComponent<UiImage>();
        if (body != null) body.Color = current ? Selected : UnSelected;
        // The label, not the tick's mark, which is child 0.
        var label = Owner.FindChild("label")?.GetComponent<UiText>() ?? Owner.GetComponentInChildren<UiText>();
        if (label != null) label.Color = current ? Color.Black : Color.White;
    }
}
