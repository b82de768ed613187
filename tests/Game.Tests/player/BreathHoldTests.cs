using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

/// <summary>
/// A scoped rig: the camera rig with its view camera swaying, the weapon holder with a rifle
/// wired to that rig, and the hold-breath control; the hold-breath key is fed through the input.
/// </summary>
internal sealed class BreathRig
{
    public readonly World World;
    public readonly FPSController Motor;
    public readonly Camera View;
    public readonly breath_hold Breath;
    private Vector3 _lastForward;

    public BreathRig(int stability = 1, int seed = 1)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(PrefKeys.WeaponSel1, 1);
        prefs.SetInt(PrefKeys.WeaponStat(1, "stability"), stability);
        World = GameFixture.NewWorld(prefs: prefs, seed: seed);
        World.Create("data").Add(new game_data());
        var rig = World.Create("player");
        rig.Tag = "Player";
        View = World.Create("camera", rig).Add(new Camera { FieldOfView = 20f });
        Motor = rig.Add(new FPSController { FPSCamera = View });
        var holder = rig.Add(new GunHanddle());
        Breath = rig.Add(new breath_hold());
        // The rifle stays down: only its link to the rig matters here, and the scope is held open by hand.
        var rifle = World.Create("rifle");
        rifle.SetActive(false);
        var gun = rifle.Add(new Gun { FPSmotor = Motor });
        World.Run(2);
        holder.CurrentGun = gun;
        Gun.Zooming = true;
        Motor.Noise = true;
        _lastForward = Forward();
    }

    private Vector3 Forward() => Vector3.Transform(Vector3.UnitZ, View.Transform.Rotation);

    /// <summary>How far the aim point wandered over these frames, in degrees along its path.</summary>
    public float Sway(int frames)
    {
        float total = 0f;
        for (int i = 0; i < frames; i++)
        {
            World.Run(1);
            var f = Forward();
            // Half the chord's arcsine: well-conditioned for the tiny steps of a held breath.
            total += 2f * MathF.Asin(Math.Min(1f, (f - _lastForward).Length() / 2f)) * 180f / MathF.PI;
            _lastForward = f;
        }
        return total;
    }

    public void Key(bool down)
    {
        if (down) World.Input.Feed.KeysHeld.Add(Engine.Key.LeftShift);
        else World.Input.Feed.KeysHeld.Remove(Engine.Key.LeftShift);
    }

    public int Frames(float seconds) => (int)MathF.Round(seconds * 60f);
}

public class BreathHoldTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void HoldingTheBreathStillsTheAimForItsLengthAndNotAfter(int seed)
    {
        var r = new BreathRig(seed: seed);
        r.Sway(r.Frames(1f));
        float breathing = r.Sway(r.Frames(2f));

        r.Key(true);
        r.Sway(r.Frames(0.8f)); // the breath level eases down
        Assert.True(r.Breath.Holding);
        float held = r.Sway(r.Frames(2f));
        Assert.True(r.Breath.Holding);
        r.Sway(r.Frames(0.4f)); // the 3 s breath runs out with the key still down
        Assert.False(r.Breath.Holding);
        r.Sway(r.Frames(1f));
        float after = r.Sway(r.Frames(2f));

        Assert.True(breathing > 0.3f, $"the scope should sway while breathing ({breathing:0.###} degrees in 2 s)");
        Assert.True(held < 0.1f * breathing, $"held {held:0.###} vs breathing {breathing:0.###}");
        Assert.True(after > 0.4f * breathing, $"after {after:0.###} vs breathing {breathing:0.###}");
    }

    [Theory]
    [InlineData(1, 3f)]
    [InlineData(3, 5f)]
    [InlineData(5, 7f)]
    public void TheStabilityUpgradeLengthensTheBreath(int stability, float seconds)
    {
        var r = new BreathRig(stability);
        r.Key(true);
        r.World.Run(r.Frames(seconds - 0.1f));
        Assert.True(r.Breath.Holding);
        r.World.Run(r.Frames(0.2f));
        Assert.False(r.Breath.Holding);
    }

    [Fact]
    public void TheRecoveryHoldsOffTheNextBreath()
    {
        var r = new BreathRig();
        r.Key(true);
        r.World.Run(r.Frames(3.2f));
        Assert.False(r.Breath.Holding);
        // Still down after the breath ran out: no second breath follows by itself.
        r.World.Run(r.Frames(4f));
        Assert.False(r.Breath.Holding);

        // A full breath spent needs the whole recovery: a fresh press inside it is refused...
        r = new BreathRig();
        r.Key(true);
        r.World.Run(r.Frames(3.2f));
        r.Key(false);
        r.World.Run(r.Frames(1f));
        r.Key(true);
        r.World.Run(r.Frames(1f));
        Assert.False(r.Breath.Holding);
        Assert.True(r.Breath.RecoveryLeft > 0f);
        r.Key(false);
        r.World.Run(r.Frames(1.2f));
        Assert.Equal(0f, r.Breath.RecoveryLeft);
        Assert.Equal(1f, r.Breath.Breath);
        // ...and once the bar is full the next breath holds.
        r.Key(true);
        r.World.Run(2);
        Assert.True(r.Breath.Holding);
    }

    [Fact]
    public void TheBreathIsHeldOnlyInTheScopeAndGoesWhenTheScopeCloses()
    {
        var r = new BreathRig();
        Gun.Zooming = false;
        r.Key(true);
        r.World.Run(10);
        Assert.False(r.Breath.Holding);
        Assert.Equal(1f, r.Motor.breathHolderValtarget);

        r.Key(false);
        r.World.Run(1);
        Gun.Zooming = true;
        r.Key(true);
        r.World.Run(10);
        Assert.True(r.Breath.Holding);
        Assert.Equal(breath_hold.Steady, r.Motor.breathHolderValtarget);
        Gun.Zooming = false;
        r.World.Run(1);
        Assert.False(r.Breath.Holding);
        Assert.Equal(breath_hold.Breathing, r.Motor.breathHolderValtarget);
    }
}
