using Scopefall.Engine;
using Scopefall.Engine.Localization;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>A label and/or picture that shows its own entry for a language number.</summary>
public sealed class language_changer : Component
{
    public string?[] texts = Array.Empty<string?>();
    public string?[] textures = Array.Empty<string?>();
    /// <summary>Nothing in the game writes it, so entry 0 is the one applied.</summary>
    public static int language_number;

    [StaticReset]
    private static void ResetStatics() => language_number = 0;

    // Switched off when created: the entry is applied through change_runtime or when enabled.
    protected override void Awake() => Enabled = false;

    protected override void OnEnable() => change_runtime();

    public void change_runtime()
    {
        int n = language_number;
        var label = GetComponent<UiText>();
        if (label != null && n >= 0 && n < texts.Length && texts[n] != null)
            label.Text = n == Language_Changer_Manager.ArabicLanguageNumber ? ArabicShaper.Fix(texts[n]!) : texts[n]!;
        var image = GetComponent<UiImage>();
        if (image != null && n >= 0 && n < textures.Length && textures[n] != null) image.Sprite = textures[n];
    }
}
