/*
 * Checks that desktop keys, the right mouse button and the wheel do the work of the on-screen
 * controls, and only while the HUD is in play mode and the matching button is visible. Make builds
 * a rig with a launcher and two other guns, Do holds one input for five frames and lets go, and
 * the tests then read the tutorial's counter, the holder, the rifle and the zoom dial.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class InputDesktopKeysTests
{
    public enum Act { Space, F, Reload, Q, Tab, RightButton, WheelUp, WheelDown }

    private sealed class Rig
    {
        public InputFixture F = null!;
        public radial_slider_zoom Dial = null!;
        /// <summary>
        /// Index 2 matches the RifleChoice given in Make; index 0 is the launcher.
        /// </summary>
        public Gun Rifle => F.Guns[2];
    }

    private static Rig Make()
    {
        var f = new InputFixture
        {
            GunCount = 3,
            RifleChoice = 2,
            Tut = 3, // every fire request is reported to the tutorial, which counts them
            MakeGun = i => new Gun { is_rocket_launcher = i == 0, ZoomFOVLists = new[] { 30f } },
        };
        f.Build();
        var dial = f.World.Create("dial").Add(new radial_slider_zoom { _value = 30f });
        f.Rig.Add(new desktop_weapon_keys());
        // Build has already run a frame, so the dial and the key handler added since need one of
        // their own before input arrives.
        f.Step();
        return new Rig { F = f, Dial = dial };
    }

    /// <summary>Holds the key or button for five frames (a wheel turns one notch a frame).</summary>
    private static void Do(Rig r, Act act)
    {
        var feed = r.F.Feed;
        for (int i = 0; i < 5; i++)
        {
            switch (act)
            {
                case Act.Space: feed.KeysHeld.Add(Key.Space); break;
                case Act.F: feed.KeysHeld.Add(Key.F); break;
                case Act.Reload: feed.KeysHeld.Add(Key.R); break;
                case Act.Q: feed.KeysHeld.Add(Key.Q); break;
                case Act.Tab: feed.KeysHeld.Add(Key.Tab); break;
                case Act.RightButton: feed.MouseButtons[1] = true; break;
                case Act.WheelUp: feed.Scroll = 1f; break;
                case Act.WheelDown: feed.Scroll = -1f; break;
            }
            r.F.Step();
        }
        feed.KeysHeld.Clear();
        feed.MouseButtons[1] = false;
        // One more frame lets the game see the release, so the next Do starts as a new press.
        r.F.Step();
    }

    [Theory]
    [InlineData(Act.Space)]
    [InlineData(Act.F)]
    [InlineData(Act.Reload)]
    [InlineData(Act.Q)]
    [InlineData(Act.Tab)]
    [InlineData(Act.RightButton)]
    [InlineData(Act.WheelUp)]
    [InlineData(Act.WheelDown)]
    public void Each_key_does_what_its_on_screen_control_does_and_only_while_playing(Act act)
    {
        foreach (int mode in new[] { 1, 0 })
        {
            // A fresh rig per mode keeps the first pass from leaving a switched gun or an open
            // scope behind.
            var r = Make();
            r.F.Hud!.Mode = mode;
            Do(r, act);
            bool on = mode == 0;
            // The pattern "Space or F" binds tighter than &&, so mode still counts for both keys.
            // Five held frames make five fire requests.
            Assert.Equal(on && act is Act.Space or Act.F ? 5 : 0, r.F.Tutorial.CompleteTut);
            Assert.Equal(on && act == Act.Reload ? GunState.ReloadRequested : GunState.Ready, r.Rifle.gunState);
            // A held switch key switches once: to the launcher, through the HUD's own switch.
            Assert.Equal(on && act is Act.Q or Act.Tab ? 0 : 2, r.F.Holder.GunIndex);
            Assert.Equal(on && act == Act.RightButton, Gun.Zooming);
            // The dial starts at 30 and five notches up give 80, ten a notch; five down would give
            // -20, but it stops at 0.
            float dial = act switch
            {
                Act.WheelUp when on => 80f,
                Act.WheelDown when on => 0f,
                _ => 30f,
            };
            Assert.Equal(dial, r.Dial._value, 3);
            if (on && act is Act.WheelUp or Act.WheelDown) Assert.Equal(dial, r.Rifle.value_radial_slider, 3);
        }
    }

    [Fact]
    public void A_key_whose_button_the_weapon_has_hidden_does_nothing()
    {
        var r = Make();
        var hidden = r.F.World.Create("hidden_btn");
        hidden.SetActive(false);
        // One inactive object serves as all three buttons, so a single SetActive later brings them
        // back together.
        r.Rifle.switch_btn = r.Rifle.zoom_btn = r.Rifle.shoot_btn = hidden;
        Do(r, Act.Q);
        Do(r, Act.RightButton);
        Do(r, Act.Space);
        Assert.Equal(2, r.F.Holder.GunIndex);
        Assert.False(Gun.Zooming);
        Assert.Equal(0, r.F.Tutorial.CompleteTut);

        // Showing the button again is enough for the key to work, so visibility has to be read
        // when the key is used, not once at the start.
        hidden.SetActive(true);
        Do(r, Act.Q);
        Assert.Equal(0, r.F.Holder.GunIndex);
    }
}
