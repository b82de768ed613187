/*
 * Plays through the menu and the start of the gameplay scene by clicking named buttons, then
 * checks stored preferences, sound sources, platform requests and the active scene. Each test
 * fills an in-memory preference store, has Launch load a scene with it, and runs a few frames
 * before the first click. The order of clicks matters, since one press opens the panel that holds
 * the next button. Tests that need the widgets themselves take them from MainMenuScene.Last once
 * the menu is loaded.
 */
using Scopefall.Content.Menu;
using Scopefall.Content.Sound;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The main menu driven through the same pointer input a player's mouse gives.</summary>
public class MenuFlowTests
{
    /// <summary>
    /// Preferences that decide what the scene opens with must be in the store before this call,
    /// because the scene is loaded right away.
    /// </summary>
    private static World Launch(PreferenceStore prefs, string scene)
    {
        var w = GameplayWorld.New(prefs, 5);
        w.Scenes.LoadNow(scene);
        return w;
    }

    /// <summary>
    /// The lookup throws when the button is not available, so each press also asserts that the
    /// expected panel is open.
    /// </summary>
    private static void Press(World w, string name) => Pointer.Click(w, Pointer.Button(w, name));

    [Fact]
    public void From_the_preloading_scene_through_the_menus_into_level_one()
    {
        var prefs = PreferenceStore.InMemory();
        var w = Launch(prefs, GameContent.FirstScene);
        w.Run(5);
        Press(w, "accept");
        // The scene change takes a varying number of frames, so the test waits for the scene's
        // name, up to a limit of 600.
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == MainMenuScene.Name, 600));
        w.Run(3);

        // A first visit opens on the language panel, with the first language ticked.
        Press(w, "lang_2");
        Assert.Equal(2, prefs.GetInt("language_selected"));
        Press(w, "play");
        // The rifle panel, then level selection (which must open on the first page: the lift of
        // the press that opened it is no swipe), then level 1.
        Press(w, "continue_btn");
        w.Run(2);
        Press(w, "level_1");
        // The press stores the level number at once, before the gameplay scene has loaded and
        // reads it.
        Assert.Equal(1, GameManager.level_no);
        Assert.True(w.RunUntil(() => w.Scenes.Active.Name == "assult_scene", 600));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Settings_sliders_and_switches_write_their_settings()
    {
        var prefs = PreferenceStore.InMemory();
        // A stored language keeps the first-visit language panel from opening in front of the
        // menu.
        prefs.SetInt("language_selected", 1);
        var w = Launch(prefs, MainMenuScene.Name);
        w.Run(3);
        var parts = MainMenuScene.Last!;
        Press(w, "settings");
        // Nothing is stored for music yet, so the slider shows its default of one half.
        Assert.Equal(0.5f, parts.MusicSlider.Value);

        // A press near the right end of the sound slider's track.
        var rect = parts.SoundSlider.GetComponent<UiRect>()!.WorldRect;
        var canvas = parts.SoundSlider.Owner.GetComponentInParent<Canvas>()!;
        // The slider's rectangle is in canvas units while the pointer works in screen positions,
        // hence the conversion. Nine tenths along the track should store about 0.9; the tolerance
        // of 0.05 leaves room for the track's ends.
        Pointer.ClickAt(w, canvas.CanvasToScreen(new System.Numerics.Vector2(rect.X + rect.Width * 0.9f, rect.Center.Y)));
        Assert.InRange(prefs.GetFloat("sound_value"), 0.85f, 0.95f);
        // The preference is written by the press itself, but the audio source takes on the volume
        // only when a frame runs.
        w.Step(1f / 60f);
        Assert.InRange(parts.Camera.GetComponent<AudioSource>()!.Volume, 0.85f, 0.95f);

        Press(w, "music_switch");
        // The stored word means muted: "yes" silences the music and "no" lets it play. The sound
        // switch follows the same rule.
        Assert.Equal("yes", prefs.GetString("Music"));
        w.Step(1f / 60f);
        Assert.Equal(0f, parts.Music.Volume);
        Press(w, "music_switch");
        Assert.Equal("no", prefs.GetString("Music"));

        Press(w, "sound_switch");
        Assert.Equal("yes", prefs.GetString("Sound"));
        w.Step(1f / 60f);
        Assert.Equal(0f, GameManager1.sound_volume);

        Press(w, "settings_back");
        Assert.True(Pointer.Button(w, "play").IsActiveAndEnabled);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Exit_asks_once_then_quits_and_share_copies_the_text()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", 1);
        // With -1 the rating question is still open, so the first exit asks it. Answering yes
        // stores 1, and the second exit must go without the question.
        prefs.SetInt("yes_no_rate_us", -1);
        var w = Launch(prefs, MainMenuScene.Name);
        w.Run(3);

        Press(w, "share");
        Press(w, "share_game_btn");
        // Single also fails when the text was shared twice or not at all.
        Assert.Contains("Scopefall", w.Platform.Shared.Single());
        Assert.Equal(main_menu_1.SharedMessage, MainMenuScene.Last!.ShareStatus.Text);
        Press(w, "share_close_btn");

        Press(w, "rate");
        Assert.Equal("https://scopefall.games/rate", w.Platform.OpenedLinks.Single());

        Press(w, "exit");
        Press(w, "want_rate_yes");
        Assert.Equal(1, prefs.GetInt("yes_no_rate_us"));
        Press(w, "rate_back_btn");
        Press(w, "exit");
        // The failed lookup is the proof that the question is gone; the quit button must still be
        // there afterwards.
        Assert.Throws<InvalidOperationException>(() => Pointer.Button(w, "want_rate_yes"));
        Press(w, "quit_btn");
        Assert.True(w.Platform.QuitRequested);
    }

    [Fact]
    public void The_menu_plays_interface_sounds_and_its_music()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("language_selected", 1);
        var w = Launch(prefs, MainMenuScene.Name);
        w.Run(3);
        var parts = MainMenuScene.Last!;
        Assert.True(parts.Music.IsPlaying);
        Assert.Same(MusicSynth.MenuMusic, parts.Music.Clip);
        var fx = parts.Camera.GetComponent<AudioSource>()!;
        // Voices are compared with the count just before the press, so sounds already playing do
        // not matter.
        int before = fx.VoiceCount;
        Press(w, "settings");
        Assert.True(fx.VoiceCount > before);
    }

    [Fact]
    public void The_gameplay_scene_has_its_music_sounds_and_tutorial()
    {
        var w = Launch(PreferenceStore.InMemory(), "assult_scene");
        w.Run(2);
        var music = w.FindWithTag("ingame_music")!;
        var source = music.GetComponent<AudioSource>()!;
        Assert.NotNull(w.FindWithTag("MainCamera")!.GetComponent<play_fx>());
        Assert.NotNull(w.FindWithTag("tut_manager"));
        w.Run(2);
        Assert.True(source.IsPlaying);
        Assert.Same(MusicSynth.Level1, source.Clip);
        // The message swaps the clip immediately; no frame runs before the check.
        music.SendMessage("change_music", 2);
        Assert.Same(MusicSynth.Level2, source.Clip);

        // Start shows the look card on a fresh install, with its button.
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(2);
        // Hidden tutorials are included in the search, so a card that failed to open is reported
        // by the assertion below rather than by Single.
        var tut = w.FindAll<tutorial>(includeInactive: true).Single();
        Assert.True(tut.Owner.ActiveInHierarchy);
    }
}
