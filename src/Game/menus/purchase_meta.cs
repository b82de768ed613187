using System.Globalization;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>What one pack button of the item store sells: how many items, for how many coins.</summary>
public sealed class purchase_meta : Component
{
    public int number_of_items;
    public int price;
    public UiText? text_label;

    protected override void Start()
    {
        if (text_label != null) text_label.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
