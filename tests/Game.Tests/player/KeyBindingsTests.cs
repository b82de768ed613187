/*
 * Checks how player input is configured and scaled. The binding tests work on key_bindings, whose
 * state is static: Fresh builds a world to put it back to defaults, then a test changes it through
 * TrySet or Load, reads it with Get and looks at the text left in the preference store. The
 * gamepad tests cover gamepad_look, first its response curve alone, then the mouse counts it makes
 * from a stick fed into a running world.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class KeyBindingsTests
{
    private static PreferenceStore Fresh()
    {
        // The world itself is dropped; it is built for its side effect on the static bindings.
        // Without this call a key set by one test would still be bound in the next, and the
        // default-key assertions would depend on test order.
        GameFixture.NewWorld();
        return PreferenceStore.InMemory();
    }

    [Fact]
    public void Bindings_are_saved_as_text_and_read_back_by_the_next_run_with_mouse_buttons_and_empty_slots()
    {
        var prefs = Fresh();
        Assert.True(key_bindings.TrySet(prefs, ControlAction.Reload, 0, new Binding(Key.Alpha5), out _));
        Assert.True(key_bindings.TrySet(prefs, ControlAction.Fire, 1, Binding.Mouse(MouseButton.Middle), out _));
        Assert.True(key_bindings.TrySet(prefs, ControlAction.SwitchWeapon, 1, Binding.None, out _));
        string saved = prefs.GetString(key_bindings.PrefKey);

        GameFixture.NewWorld(); // a new process: every binding back to its default until read
        Assert.Equal(new Binding(Key.R), key_bindings.Get(ControlAction.Reload, 0));
        key_bindings.Load(prefs);
        Assert.Equal(new Binding(Key.Alpha5), key_bindings.Get(ControlAction.Reload, 0));
        Assert.Equal(Binding.Mouse(MouseButton.Middle), key_bindings.Get(ControlAction.Fire, 1));
        Assert.Equal(Binding.None, key_bindings.Get(ControlAction.SwitchWeapon, 1));
        // The label joins both slots with " / ", and an empty slot adds neither text nor
        // separator: Reload, with Alpha5 in slot 0, reads just "5".
        Assert.Equal("SPACE / MIDDLE MOUSE", key_bindings.Label(ControlAction.Fire));
        Assert.Equal("5", key_bindings.Label(ControlAction.Reload));
        // Loading must not rewrite the stored text, so a load followed by no change leaves the
        // preference as TrySet wrote it.
        Assert.Equal(saved, prefs.GetString(key_bindings.PrefKey));
    }

    /// <summary>
    /// The first two rows rest on the default bindings, where Q belongs to SwitchWeapon and the
    /// right mouse button to Scope; changing those defaults means changing these rows. The other
    /// three are refused whatever is bound, because the key itself is reserved.
    /// </summary>
    public static TheoryData<ControlAction, int, Binding, string> Refusals() => new()
    {
        { ControlAction.Reload, 0, new Binding(Key.Q), "Q is already used by SWITCH WEAPON." },
        { ControlAction.MedicKit, 1, Binding.Mouse(MouseButton.Right), "RIGHT MOUSE is already used by SCOPE." },
        { ControlAction.Fire, 0, new Binding(Key.Escape), "Escape is kept for pause and back." },
        { ControlAction.Fire, 0, new Binding(Key.F11), "F11 is kept for fullscreen." },
        { ControlAction.Scope, 0, Binding.Mouse(MouseButton.Left), "The left mouse button clicks the screen's buttons and fires while aiming." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_key_in_use_or_kept_for_something_else_is_refused_and_nothing_changes(ControlAction action, int slot, Binding key, string message)
    {
        var prefs = Fresh();
        var before = key_bindings.Get(action, slot);
        Assert.False(key_bindings.TrySet(prefs, action, slot, key, out string why));
        Assert.Equal(message, why);
        Assert.Equal(before, key_bindings.Get(action, slot));
        // The store began empty, so a missing key shows that a refused change saves nothing, not
        // even the unchanged bindings.
        Assert.False(prefs.HasKey(key_bindings.PrefKey));
    }

    /// <summary>
    /// The conflict check has to skip the slot being set, or pressing R for Reload's own R would be
    /// refused. Reset then removes the saved entry instead of storing the defaults as text.
    /// </summary>
    [Fact]
    public void Choosing_a_slots_own_key_again_is_no_conflict_and_reset_brings_every_default_back()
    {
        var prefs = Fresh();
        Assert.True(key_bindings.TrySet(prefs, ControlAction.Reload, 0, new Binding(Key.R), out _));
        Assert.True(key_bindings.TrySet(prefs, ControlAction.Reload, 0, new Binding(Key.T), out _));
        key_bindings.ResetDefaults(prefs);
        Assert.Equal(new Binding(Key.R), key_bindings.Get(ControlAction.Reload, 0));
        Assert.False(prefs.HasKey(key_bindings.PrefKey));
    }

    /// <summary>
    /// Saved text is a list of action=slot0,slot1 entries split by semicolons, with nothing after
    /// the comma for an empty slot. When two entries claim Q, both actions go back to their
    /// defaults, which is why Reload is checked as well as the row's own action.
    /// </summary>
    [Theory]
    [InlineData("reload=Escape,", ControlAction.Reload)]      // a kept key
    [InlineData("reload=Banana,", ControlAction.Reload)]      // no such key
    [InlineData("reload=7,", ControlAction.Reload)]           // a number is no key name
    [InlineData("reload=Q,;switch=Q,Tab", ControlAction.SwitchWeapon)] // one key for two actions
    [InlineData("reload", ControlAction.Reload)]
    public void A_damaged_saved_binding_falls_back_to_the_defaults_with_a_warning(string saved, ControlAction action)
    {
        var prefs = Fresh();
        // Space is Fire's default, yet the air strike may take it here because the same text moves
        // Fire to G and F. Conflicts must therefore be judged against the loaded set, not against
        // the defaults.
        prefs.SetString(key_bindings.PrefKey, "fire=G,F;air_strike=Space,;" + saved);
        var log = new EngineLog();
        key_bindings.Load(prefs, log);
        Assert.Equal(key_bindings.Default(action, 0), key_bindings.Get(action, 0));
        Assert.Equal(key_bindings.Default(ControlAction.Reload, 0), key_bindings.Get(ControlAction.Reload, 0));
        // The sound entries are kept.
        Assert.Equal(new Binding(Key.G), key_bindings.Get(ControlAction.Fire, 0));
        Assert.Equal(new Binding(Key.Space), key_bindings.Get(ControlAction.AirStrike, 0));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("key binding"));
    }
}

public class GamepadLookTests
{
    /// <summary>
    /// The travel past 0.15 is rescaled to 0..1, squared, and given its sign back: 0.575 gives
    /// (0.575 - 0.15) / 0.85 = 0.5, and 0.5 squared is 0.25. Squaring without restoring the sign
    /// would turn -0.575 the wrong way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]     // the edge of the dead zone is still rest
    [InlineData(-0.1f, 0f)]
    [InlineData(0.575f, 0.25f)] // half the travel past the dead zone: a quarter of the turn
    [InlineData(-0.575f, -0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.4f, 1f)]      // a pad reporting past its end gives no more than full
    [InlineData(float.NaN, 0f)]
    public void The_stick_has_a_dead_zone_and_a_squared_response(float stick, float response) =>
        Assert.Equal(response, gamepad_look.Curve(stick), 4);

    [Fact]
    public void The_stick_turns_as_many_mouse_counts_as_its_rate_asks_and_the_last_device_follows_the_hands()
    {
        var w = GameFixture.NewWorld();
        var f = w.Input.Feed;
        f.GamepadPresent = true;
        f.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
        f.GamepadAxes[(int)GamepadAxis.RightY] = 1f; // pushed down: the view goes down
        w.Run(1);
        // The second argument scales the turn as elapsed seconds: full stick for 0.5 gives half of
        // FullTurnDegreesPerSecond once the counts are converted back to degrees.
        var counts = gamepad_look.Counts(w.Input, 0.5f);
        Assert.Equal(gamepad_look.FullTurnDegreesPerSecond * 0.5f, counts.X * look_settings.DegreesPerCountAtSixty, 3);
        Assert.True(counts.Y < 0f);
        Assert.True(w.Input.GamepadLastUsed);

        Array.Clear(f.GamepadAxes);
        f.KeysHeld.Add(Key.W);
        w.Run(1);
        Assert.False(w.Input.GamepadLastUsed);
        // The axis is pushed to full again while the pad is absent, so a zero result comes from
        // the presence check and not from a resting stick.
        f.GamepadPresent = false;
        f.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
        w.Run(1);
        Assert.Equal(System.Numerics.Vector2.Zero, gamepad_look.Counts(w.Input, 0.5f));
    }
}
