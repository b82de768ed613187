/*
 * Checks that messages sent to the camera object reach play_fx and come out as the right clip at
 * the right gain. Camera builds that object with a source, an AudioPause for sounds rather than
 * music, and clips whose names let the recorder tell them apart. A test sends a message, steps the
 * world and only then reads StartedVoices, so the step has to come before the check. The volume
 * starts from the stored sound_value, which the helper writes before the world is made.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.audio;

public class InterfaceSoundTests
{
    /// <summary>
    /// The same nine messages as in the theory below, so that the slider test can send them in one
    /// go.
    /// </summary>
    private static readonly string[] Messages =
        { "Click", "play_click_sound", "ClickBack", "EquipClick", "Play", "Buy", "Next", "Locked", "play_player_killed_sound" };

    private static (World World, StartedVoices Device, SceneObject Camera, play_fx Fx) Camera(float storedSound = 0.5f)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetFloat("sound_value", storedSound);
        var (w, device) = AudioFixture.NewWorld(prefs);
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Add(new AudioSource { PlayOnAwake = false });
        cam.Add(new AudioPause { isMusic = false });
        var fx = cam.Add(new play_fx
        {
            click_sound = AudioClip.Silent("click", 0.1f),
            BackSound = AudioClip.Silent("back", 0.1f),
            EquipSound = AudioClip.Silent("equip", 0.1f),
            play_sound = AudioClip.Silent("play", 0.1f),
            buy_sound = AudioClip.Silent("buy", 0.1f),
            next_sound = AudioClip.Silent("next", 0.1f),
            locked_sound = AudioClip.Silent("locked", 0.1f),
            dead_player = AudioClip.Silent("dead", 0.1f),
        });
        w.Run(2);
        return (w, device, cam, fx);
    }

    [Theory]
    [InlineData("Click", "click")]
    [InlineData("play_click_sound", "click")]
    [InlineData("ClickBack", "back")]
    [InlineData("EquipClick", "equip")]
    [InlineData("Play", "play")]
    [InlineData("Buy", "buy")]
    [InlineData("Next", "next")]
    [InlineData("Locked", "locked")]
    [InlineData("play_player_killed_sound", "dead")]
    public void Each_message_plays_its_clip_once_at_twice_the_source_volume(string message, string clip)
    {
        // With a scale of two, as the test's name has it, 0.4 gives a gain of 0.8; the helper's
        // default of 0.5 would land exactly on 1.
        var (w, device, cam, _) = Camera(storedSound: 0.4f);
        Assert.True(cam.SendMessage(message));
        w.Step(1f / 60f);
        var v = Assert.Single(device.Started);
        Assert.Equal(clip, v.Clip.Name);
        Assert.False(v.Loop);
        Assert.Equal(0.4f * play_fx.VolumeScale, v.Gain, 3);
    }

    [Fact]
    public void Overlapping_clicks_all_play()
    {
        var (w, device, cam, _) = Camera();
        cam.SendMessage("Click");
        cam.SendMessage("Click");
        w.Step(1f / 60f);
        // Both starts must be recorded, so a second click in the same frame neither replaces the
        // first nor is refused.
        Assert.Equal(2, device.Started.Count);
    }

    [Fact]
    public void The_sound_slider_at_zero_silences_every_interface_sound_from_the_next_frame()
    {
        var (w, device, cam, _) = Camera();
        var slider = w.Create("slider").Add(new Scopefall.Engine.UI.UiSlider());
        w.Create("sound_slider").Add(new sound_value { sen_slider = slider });
        w.Step(1f / 60f);
        slider.Value = 0f;
        // This frame carries the zero to the camera's source, so it must pass before the messages
        // are sent.
        w.Step(1f / 60f);
        Assert.Equal(0f, w.Prefs.GetFloat("sound_value"));
        Assert.Equal(0f, GameManager1.sound_volume);
        foreach (var m in Messages) cam.SendMessage(m);
        w.Run(2);
        Assert.Empty(device.Started);
        Assert.Equal(0, cam.GetComponent<AudioSource>()!.VoiceCount);
    }

    [Fact]
    public void Missing_clips_are_silent_and_quiet_in_the_log()
    {
        var (w, device, cam, fx) = Camera();
        fx.click_sound = null;
        cam.SendMessage("Click");
        w.Step(1f / 60f);
        Assert.Empty(device.Started);
        // Any line above or below Info fails the test, so a null clip may not even cause a
        // warning.
        Assert.DoesNotContain(w.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
