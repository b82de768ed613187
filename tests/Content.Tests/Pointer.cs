/*
 * Turns a named button into a screen point and plays a click there through the world's input feed.
 * ScreenCentre maps the button's centre through its parent canvas, and ClickAt takes one world
 * step for each mouse state: moved, pressed, released. Each click therefore also advances the
 * simulation by three frames, which tests that count frames must allow for.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Tests;

/// <summary>Drives the interface through the same pointer input a player's mouse gives.</summary>
public static class Pointer
{
    public static Vector2 ScreenCentre(UiButton button)
    {
        var rect = button.GetComponent<UiRect>()!.WorldRect;
        var canvas = button.Owner.GetComponentInParent<Canvas>()!;
        return canvas.CanvasToScreen(rect.Center);
    }

    public static void Click(World world, UiButton button) => ClickAt(world, ScreenCentre(button));

    public static void ClickAt(World world, Vector2 screen)
    {
        var feed = world.Input.Feed;
        feed.MousePosition = screen;
        world.Step(1f / 60f);
        feed.MouseButtons[0] = true;
        world.Step(1f / 60f);
        feed.MouseButtons[0] = false;
        world.Step(1f / 60f);
    }

    public static UiButton Button(World world, string name) =>
        world.FindAll<UiButton>().FirstOrDefault(b => b.Owner.Name == name && b.IsActiveAndEnabled)
        ?? throw new InvalidOperationException($"no active button '{name}'");
}
