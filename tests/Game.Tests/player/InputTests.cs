/*
 * Tests how the on-screen fire button and the zoom slider reach the player's weapon. Firing is
 * measured in two ways: with the tutorial preference at 3 the tutorial counts the requests, and
 * with a real gun the loss from its clip gives the shots. The zoom tests move a slider between
 * frames and read the shared Gun.Zooming flag and the number of fades.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class InputTests
{
    [Theory]
    // HUD mode -> fire requests over eleven held frames
    [InlineData(0, 11)]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void The_fire_button_fires_every_frame_it_is_held_while_playing(int mode, int requests)
    {
        // With the tutorial at its firing step every fire request is reported to it, which counts them.
        var f = new InputFixture { WithFireButton = true, Tut = 3 }.Build();
        f.Hud!.Mode = mode;
        // The press takes one held frame, Step nine and MoveTo one, which makes eleven; the
        // release frame adds none.
        f.Press(InputFixture.FireButtonCentre);
        f.Step(9);
        f.MoveTo(InputFixture.FireButtonCentre + new Vector2(300, 0)); // sliding off does not let go
        f.Release();
        f.Step(5);
        Assert.Equal(requests, f.Tutorial.CompleteTut);
    }

    [Fact]
    public void A_hidden_fire_button_stops_firing()
    {
        var f = new InputFixture { WithFireButton = true, Tut = 3 }.Build();
        f.Press(InputFixture.FireButtonCentre);
        f.Step(2);
        // The press and two steps gave three requests. The mouse button stays down throughout, yet
        // showing the button again does not resume fire; that takes a new press.
        f.FireButton!.Owner.SetActive(false);
        f.Step(5);
        f.FireButton.Owner.SetActive(true);
        f.Step(5);
        Assert.Equal(3, f.Tutorial.CompleteTut);
    }

    [Fact]
    public void Holding_fire_shoots_a_machine_gun_at_its_fire_rate()
    {
        var f = new InputFixture
        {
            WithFireButton = true,
            GunCount = 2,
            RifleChoice = 1,
            MakeGun = i => new Gun { SemiAuto = true, is_machine_gun = true, FireRate = 0.2f },
        }.Build();
        var gun = f.Guns[1];
        int before = gun.Clip;
        f.Press(InputFixture.FireButtonCentre);
        // With the press frame this is 60 frames. One second at 0.2 s a shot holds four or five
        // shots, depending on when the first one falls.
        f.Step(59); // one second held
        f.Release();
        int shots = before - gun.Clip;
        Assert.InRange(shots, 4, 5);
        // A further second without the button must cost no ammunition.
        f.Step(60);
        Assert.Equal(shots, before - gun.Clip);
    }

    [Fact]
    public void The_fire_button_says_what_is_missing()
    {
        var w = GameFixture.NewWorld();
        var btn = w.Create("fire");
        var hold = btn.Add(new UiHoldButton());
        btn.Add(new continous_clicked());
        w.Step(1f / 60f);
        Assert.True(w.Log.Contains("Player object is not found"));

        // The pointer event is handed straight to the button, as this world has no fixture to
        // drive the mouse. The message then comes once per held frame, three in all.
        hold.OnPointerDown(new PointerEvent { PointerId = 0 });
        w.Run(3);
        Assert.Equal(3, w.Log.Count("FPSInputController is not found on player"));
    }

    private static InputFixture ZoomRig(out UiSlider slider, out TutorialProbe fade)
    {
        var f = new InputFixture
        {
            GunCount = 2,
            RifleChoice = 1,
            MakeGun = _ => new Gun { ZoomFOVLists = new[] { 30f } },
        }.Build();
        var sliderObj = f.World.Create("zoom_slider");
        slider = sliderObj.Add(new UiSlider());
        // The slider is linked only after Build, so the input controller must cope with having
        // none in its first frame.
        f.Input.zoom_slider = slider;
        fade = f.World.FindWithTag("fade")!.GetComponent<TutorialProbe>()!;
        return f;
    }

    [Fact]
    public void The_zoom_slider_opens_the_scope_past_five_percent_and_closes_it_under()
    {
        var f = ZoomRig(out var slider, out var fade);
        // slider value -> scope open, fades so far
        var steps = new (float Value, bool Open, int Fades)[]
        {
            (0f, false, 0), (0.05f, true, 1), (0.05f, true, 1), (0.4f, true, 1), (0.049f, false, 2), (0f, false, 2), (0.2f, true, 3),
        };
        // The steps build on each other in one world. A fade is counted only when the scope
        // changes state: 0.05 opens it, the same value and 0.4 add nothing, and 0.049 closes it
        // with the second fade.
        foreach (var (value, open, fades) in steps)
        {
            slider.Value = value;
            f.Step();
            Assert.Equal(open, Gun.Zooming);
            Assert.Equal(fades, fade.FadeIn);
        }
    }

    [Fact]
    public void The_zoom_slider_waits_while_the_game_is_paused()
    {
        var f = ZoomRig(out var slider, out var fade);
        f.Hud!.Mode = HudMode.Paused;
        slider.Value = 0.5f;
        f.Step(3);
        Assert.False(Gun.Zooming);
        f.Hud.Mode = HudMode.Playing;
        // The slider has not moved since the pause, so its value must be read in the first playing
        // frame; the scope opens then, with a single fade.
        f.Step();
        Assert.True(Gun.Zooming);
        Assert.Equal(1, fade.FadeIn);
    }
}
