/*
 * Presses the main menu's music and sound buttons and checks that one press moves the stored
 * string, the shown child object, the mute flag and the volume together. Build starts a
 * MainMenuFixture, adds two switch objects and a click player on the camera, and hands them back
 * as a Switches bundle whose helpers pick the switch by a bool. The mute flags and volumes are
 * static members of GameManager1, so they are not held by one fixture.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.menus;

public class MainMenuSwitchTests
{
    private sealed class Switches
    {
        public MainMenuFixture F = null!;
        public SceneObject Music = null!, Sound = null!;
        public AudioSource Fx = null!;

        public void Press(bool music)
        {
            if (music) F.Menu.music_clicked(Music);
            else F.Menu.sound_clicked(Sound);
        }

        public bool OffShown(bool music) => (music ? Music : Sound).GetComponent<sprite_switch>()!.off!.ActiveSelf;
        public bool OnShown(bool music) => (music ? Music : Sound).GetComponent<sprite_switch>()!.on!.ActiveSelf;
    }

    private static Switches Build(Action<PreferenceStore>? before = null)
    {
        var f = new MainMenuFixture();
        f.Prefs.SetInt("language_selected", 1);
        // Runs before f.Start(), so a value planted by the test is stored both when the menu
        // starts and when the switches are added below.
        before?.Invoke(f.Prefs);
        f.Start();
        var s = new Switches { F = f };
        SceneObject Switch(string name, bool music)
        {
            var o = f.World.Create(name);
            var on = f.World.Create("on", o);
            var off = f.World.Create("off", o);
            o.Add(new sprite_switch { IsMusic = music, on = on, off = off });
            return o;
        }
        s.Music = Switch("music_switch", true);
        s.Sound = Switch("sound_switch", false);
        // The real interface-sound player on the camera, so the click's gate is part of the test.
        var cam = f.Camera.Owner;
        s.Fx = cam.Add(new AudioSource { PlayOnAwake = false });
        cam.Add(new play_fx { click_sound = AudioClip.Silent("click", 0.2f) });
        return s;
    }

    [Theory]
    [InlineData(true, "Music")]
    [InlineData(false, "Sound")]
    public void Each_press_flips_the_stored_switch_its_picture_and_the_process_wide_flag(bool music, string key)
    {
        var s = Build();
        Assert.True(s.OnShown(music));

        s.Press(music);
        Assert.Equal("yes", s.F.Prefs.GetString(key));
        Assert.True(music ? GameManager1.isMusicMute : GameManager1.isSoundMute);
        Assert.True(s.OffShown(music));
        Assert.False(s.OnShown(music));
        Assert.Equal(0f, music ? GameManager1.music_volume : GameManager1.sound_volume);

        s.Press(music);
        Assert.Equal("no", s.F.Prefs.GetString(key));
        Assert.False(music ? GameManager1.isMusicMute : GameManager1.isSoundMute);
        Assert.True(s.OnShown(music));
        // No volume was stored by the test, so unmuting has to arrive at 0.5 and not stay at the 0
        // left by the first press.
        Assert.Equal(0.5f, music ? GameManager1.music_volume : GameManager1.sound_volume);
        // The other switch is untouched.
        Assert.Equal("", s.F.Prefs.GetString(music ? "Sound" : "Music"));
    }

    [Theory]
    [InlineData(true, "Music")]
    [InlineData(false, "Sound")]
    public void After_a_restart_muted_the_first_press_turns_it_back_on(bool music, string key)
    {
        var s = Build(p => p.SetString(key, "yes"));
        // The picture must already show off before any press, so it has to come from the stored
        // "yes" and not from a click.
        Assert.True(s.OffShown(music));
        s.Press(music);
        Assert.Equal("no", s.F.Prefs.GetString(key));
        Assert.True(s.OnShown(music));
    }

    [Fact]
    public void The_sound_switch_clicks_only_when_sound_ends_up_on()
    {
        var s = Build();
        // The volume is static, so the test states its starting point before pressing.
        GameManager1.sound_volume = 0.5f;
        s.Press(music: false); // off: no click
        Assert.Equal(0, s.Fx.VoiceCount);
        // No frame is run between this press and the count, so the 0.2-second clip is still
        // playing when the voices are counted.
        s.Press(music: false); // back on: one click
        Assert.Equal(1, s.Fx.VoiceCount);
    }

    [Fact]
    public void The_music_and_sound_button_numbers_are_stored()
    {
        var s = Build();
        s.F.Menu.MusicButtonPressed_(1);
        s.F.Menu.SoundButtonPressed_(3);
        Assert.Equal(1, s.F.Prefs.GetInt("MusicPref"));
        Assert.Equal(3, s.F.Prefs.GetInt("SoundPref"));
    }
}
