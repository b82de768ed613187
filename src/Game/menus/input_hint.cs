using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A hint that names the control the player has: the mouse's (and keys') wording until a touch
/// has been seen in this run, the touch wording from then on. Texts are keys of the language
/// files and are shown translated.
/// </summary>
public sealed class input_hint : Component
{
    public UiText? label;
    public string mouse_text = "";
    public string touch_text = "";

    /// <summary>A finger has touched the screen since the game started.</summary>
    public static bool touch_seen;

    [StaticReset]
    private static void ResetStatics() => touch_seen = false;

    private string? _shown;

    protected override void Awake() => label ??= GetComponent<UiText>();

    protected override void OnEnable()
    {
        _shown = null;
        Show();
    }

    protected override void Update()
    {
        if (!touch_seen && FingerDown()) touch_seen = true;
        Show();
    }

    // The mouse's left button also counts as finger 0: a finger is a touch that is down while
    // the button is not (the button's own touch ends on the frame it is let go).
    private bool FingerDown()
    {
        if (Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButtonUp(MouseButton.Left)) return false;
        var touches = Input.Touches;
        // Indexed: a foreach through the list's interface would allocate every frame.
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) return true;
        return false;
    }

    private void Show()
    {
        var text = touch_seen ? touch_text : mouse_text;
        if (text == _shown || label == null) return;
        _shown = text;
        LabelKey.Set(label, text);
    }
}

/// <summary>Sets a label to a text key, translated now and again on every language change.</summary>
public static class LabelKey
{
    public static void Set(UiText label, string key)
    {
        label.Text = Language_Changer_Manager.Translate(key);
        // The label's translator keeps the key it translates on a language change.
        if (label.GetComponent<Langauge_Changer_UI_Text>() is { } translated)
        {
            translated.temp = key;
            translated.save_orignal_word = true;
            translated.Translate();
        }
    }
}
