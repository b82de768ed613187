using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The difficulty button of the settings panel and the level brief: each press stores the next
/// difficulty (Easy, Normal, Hard, round again) at once and shows it on the label. A level reads
/// the stored choice as its soldiers fire, so a change on the brief holds for the level it starts.
/// </summary>
public sealed class difficulty_switch : Component
{
    public UiText? label;

    protected override void OnEnable() => Refresh();

    protected override void Start() => Refresh();

    public void next_difficulty()
    {
        difficulty.Set(Prefs, difficulty.Next(difficulty.Of(Prefs)));
        Refresh();
    }

    public void Refresh()
    {
        if (label != null) label.Text = difficulty.Label(difficulty.Of(Prefs));
    }
}
