using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Menu;

/// <summary>
/// The graphics sub-panel of the settings: render quality, a frame-rate cap and vsync, each a
/// button that steps through its choices and saves at once. The cap and vsync apply while the
/// game runs; the quality decides how the window is opened, so the panel says when a change
/// waits for the next start.
/// </summary>
public sealed class GraphicsPanel : Component
{
    public const string RestartNote = "The new quality takes effect the next time the game starts.";
    private static readonly RenderQuality[] Qualities = { RenderQuality.Auto, RenderQuality.Low, RenderQuality.High };

    public UiText? QualityLabel, CapLabel, VsyncLabel, Note;
    public SceneObject? SettingsPanel;

    public GraphicsSettings Current => GraphicsSettings.Load(Prefs, World.Log);

    protected override void Start() => Show();

    public void NextQuality()
    {
        var s = Current;
        int i = Array.IndexOf(Qualities, s.Quality);
        Save(s with { Quality = Qualities[(i + 1) % Qualities.Length] });
    }

    public void NextCap()
    {
        var s = Current;
        int i = Array.IndexOf(GraphicsSettings.FpsCaps, s.FpsCap);
        Save(s with { FpsCap = GraphicsSettings.FpsCaps[(i + 1) % GraphicsSettings.FpsCaps.Length] });
    }

    public void ToggleVsync() => Save(Current with { Vsync = !Current.Vsync });

    public void Back()
    {
        Owner.SetActive(false);
        SettingsPanel?.SetActive(true);
    }

    private void Save(GraphicsSettings s)
    {
        s.Save(Prefs);
        Show();
    }

    private void Show()
    {
        var s = Current;
        if (QualityLabel != null) QualityLabel.Text = GraphicsSettings.QualityName(s.Quality).ToUpperInvariant();
        if (CapLabel != null) CapLabel.Text = GraphicsSettings.FpsCapName(s.FpsCap);
        if (VsyncLabel != null) VsyncLabel.Text = s.Vsync ? "ON" : "OFF";
        // Without a window (headless) nothing was opened, so there is nothing to wait for.
        var inUse = World.Screen.QualityInUse;
        if (Note != null) Note.Owner.SetActive(inUse != null && inUse != s.Quality);
    }

    /// <summary>Builds the panel under the canvas, hidden, and the one button in the settings panel that opens it (placed from the settings panel's centre).</summary>
    public static GraphicsPanel Build(SceneObject canvas, SceneObject settingsPanel, SceneObject settingsBody, Vector2 buttonAt)
    {
        var world = canvas.World;
        var (root, body) = UiKitMore.Dialog(canvas, "graphics_panel", "GRAPHICS", new Vector2(820, 600));
        var panel = root.Add(new GraphicsPanel { SettingsPanel = settingsPanel });
        var mid = new Vector2(0.5f, 0.5f);
        UiText Row(string name, string label, float y, Action next)
        {
            UiKit.Text(body, name + "_label", label, 30, mid, new Vector2(-170, y), new Vector2(360, 60), TextAlign.MiddleLeft, bold: true);
            var b = UiKit.Button(body, name + "_btn", "", mid, new Vector2(190, y), new Vector2(260, 66), next, fontSize: 30);
            return b.Owner.Transform.Find("label")!.Owner.GetComponent<UiText>()!;
        }
        panel.QualityLabel = Row("quality", "QUALITY", 150, panel.NextQuality);
        panel.CapLabel = Row("fps_cap", "FRAME RATE CAP", 60, panel.NextCap);
        panel.VsyncLabel = Row("vsync", "VSYNC", -30, panel.ToggleVsync);
        panel.Note = UiKit.Text(body, "restart_note", RestartNote, 22, mid, new Vector2(0, -100), new Vector2(760, 36), color: Theme.Accent);
        UiKit.Text(body, "hint", "Auto turns edge smoothing off on a software renderer. Low also drops far detail the fog hides.", 18,
            mid, new Vector2(0, -140), new Vector2(760, 30), color: Theme.InkDim);
        UiKit.Button(body, "graphics_back", "BACK", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(230, 76), panel.Back, fontSize: 30).Owner.Add(new UiEscapeTarget());
        root.SetActive(false);

        UiKit.Button(settingsBody, "graphics", "GRAPHICS", mid, buttonAt, Menu.SettingsPanel.SwitchSize, () =>
        {
            settingsPanel.SetActive(false);
            root.SetActive(true);
            panel.Show();
        }, Theme.AccentDark, 24);
        return panel;
    }
}
