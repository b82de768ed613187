using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>The upgrade button's answer to a bought step: its label changes and a marker shows.</summary>
public sealed class UpgradeButton : Component
{
    public SceneObject? obj;
    public UiText? upgradeText;
    public string MyText = "";

    public void show_upgraded()
    {
        if (upgradeText != null) upgradeText.Text = Language_Changer_Manager.Translate(MyText);
        obj?.SetActive(true);
    }
}
