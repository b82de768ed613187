using System.Globalization;

namespace Scopefall.Engine;

/// <summary>
/// The text of a small whole number, made once: counters on the HUD (health, ammunition,
/// kills) change during a fight, and formatting them afresh each time would feed the collector.
/// </summary>
public static class NumberText
{
    private const int Cached = 1024;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
