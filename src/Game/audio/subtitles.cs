using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The radio's subtitles: every spoken line of the voice player shows, in the chosen language,
/// at the bottom of the view for as long as the line lasts; two lines spoken together show one
/// over the other. The player's own hurt cries and the battle sounds have no text and show
/// nothing. Subtitles are on unless switched off in the settings ("subtitles" 0); they also
/// show with the sound off, which is when they are needed most. The time is real time: the
/// lines go on under the pause panel and through the kill cam's slow motion.
/// </summary>
public sealed class subtitles : Component
{
    public const string PrefKey = PrefKeys.Subtitles;
    /// <summary>Most lines shown at once; an older one gives way.</summary>
    public const int MaxLines = 2;

    /// <summary>What each line says, in English (the language files' key), by clip.</summary>
    public Func<AudioClip, string?>? text_of;
    /// <summary>The text under the view, and the plate behind it (hidden with no line).</summary>
    public UiText? label;
    public SceneObject? plate;

    private readonly List<(AudioClip Clip, string Text, double Ends)> _lines = new();
    private string _shown = "";
    private interactive_sound_player? _voice;

    /// <summary>Whether subtitles are switched on in this store (on when never set).</summary>
    public static bool On(PreferenceStore prefs) => prefs.GetInt(PrefKey, 1) != 0;

    public static void Set(PreferenceStore prefs, bool on) => prefs.SetInt(PrefKey, on ? 1 : 0);

    /// <summary>The lines on the screen now, oldest first, as shown (translated).</summary>
    public IReadOnlyList<string> Showing => _lines.Select(l => l.Text).ToList();

    protected override void Start()
    {
        _voice = GetComponent<interactive_sound_player>() ?? World.FindWithTag(interactive_sound_player.SoundTag)?.GetComponent<interactive_sound_player>();
        if (_voice == null) Log.Warning("subtitles: no voice player found; nothing is subtitled");
        else _voice.line_started += LineStarted;
        Refresh();
    }

    protected override void OnDestroy()
    {
        // The voice player it listened to, on this object or found by its tag.
        if (_voice != null) _voice.line_started -= LineStarted;
        _voice = null;
    }

    /// <summary>A clip the voice player has started (or, with the sound off, would have).</summary>
    public void LineStarted(AudioClip clip)
    {
        if (!On(Prefs)) return;
        var english = text_of?.Invoke(clip);
        if (string.IsNullOrEmpty(english)) return;
        double ends = Time.RealTime + clip.Length;
        // The same line said twice at once (the spotted call is queued and said at once) shows once.
        int same = _lines.FindIndex(l => ReferenceEquals(l.Clip, clip));
        if (same >= 0) _lines.RemoveAt(same);
        _lines.Add((clip, Language_Changer_Manager.Translate(english), ends));
        while (_lines.Count > MaxLines) _lines.RemoveAt(0);
        Refresh();
    }

    protected override void Update()
    {
        double now = Time.RealTime;
        bool ended = false;
        // A plain loop: a predicate closing over the time would allocate every frame.
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            if (_lines[i].Ends > now) continue;
            _lines.RemoveAt(i);
            ended = true;
        }
        if (ended || (_lines.Count > 0 && !On(Prefs))) 
        {
            if (!On(Prefs)) _lines.Clear();
            Refresh();
        }
    }

    private void Refresh()
    {
        string text = string.Join("\n", _lines.Select(l => l.Text));
        if (plate != null && plate.ActiveSelf != (text.Length > 0)) plate.SetActive(text.Length > 0);
        if (label == null || text == _shown) return;
        _shown = text;
        label.Text = text;
        label.RightToLeft = Language_Changer_Manager.instance is { Owner: not null } m && m.RightToLeft;
    }
}
