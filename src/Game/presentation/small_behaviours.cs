using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Hides a soldier's marker arrow.</summary>
public sealed partial class Arrow_disable : Component
{
    public void disable_arrow() => Owner.SetActive(false);
}

/// <summary>A full-screen image that fades in; its progress runs from 0 to 1.</summary>
public sealed partial class fade_in_image : Component
{
    public float incrementStep;
}
