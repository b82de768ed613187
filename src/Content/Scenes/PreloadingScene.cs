/*
 * Builds the opening scene in stages: backdrop, loading panel, then the consent dialog with the
 * objects that run it. The loading panel and dialog are both left inactive, and Build hands them
 * to the preloadingscene controller without showing either. The dialog's buttons report the answer
 * through yes_consent, and fake_loading receives the same controller along with the bar and
 * percentage text. That fixes the order: panels and ads object before the controller, buttons and
 * fake_loading after it.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Scenes;

/// <summary>The first scene: title, privacy-consent dialog and the five-second loading bar.</summary>
public static class PreloadingScene
{
    public const string Name = "preloading";

    /// <summary>First-run value of "yes_no_rate_us": show the rate panel straight away.</summary>
    public const bool CanShowDirectRateUs = false;

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DuskSky(scene);
        Backdrop.MainCamera(world, new Vector3(0, 6f, -20f), new Vector3(-2f, 8f, 0));
        Backdrop.Sun(world, new Vector3(12f, 200f, 0));
        Backdrop.Outpost(world, 7);
        yield return null;

        var canvas = UiKit.Canvas(world, "Canvas");
        var shade = UiKit.Stretch(canvas, "shade");
        // Does not take raycasts, so this full-screen tint leaves pointer input to what lies
        // beneath it.
        UiKit.Image(shade, new Color(0.02f, 0.03f, 0.04f, 0.35f), raycast: false);
        UiKit.Text(canvas, "title", "SCOPEFALL", 110, new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1000, 140), bold: true, color: Theme.Ink);
        UiKit.Text(canvas, "subtitle", "one shot · one post · no retreat", 30, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(1000, 50), color: Theme.Accent);

        // Loading panel: shown once consent is known.
        var loading = UiKit.Element(canvas, "loading_panel", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(760, 120), new Vector2(0.5f, 0f));
        var bar = UiKit.Bar(loading, "bar", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(720, 34), Theme.Accent);
        var percent = UiKit.Text(loading, "percentage", "0%", 30, new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(300, 44), bold: true);
        UiKit.Text(loading, "hint", "Loading the battlefield…", 24, new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(700, 34), color: Theme.InkDim);
        // Switched off before the stage yields, so the panel is not left active while the rest of
        // the scene is built.
        loading.SetActive(false);
        yield return null;

        // Consent dialog: asked once per installation.
        var dialogRoot = UiKit.Stretch(canvas, "consent_dialog");
        // The dim and the panel both hang under dialogRoot, so switching that one object shows or
        // hides the whole dialog.
        UiKit.Image(UiKit.Stretch(dialogRoot, "dim"), Theme.Shade);
        var panel = UiKit.Panel(dialogRoot, "panel", new Vector2(820, 420));
        UiKit.Text(panel, "heading", "Your privacy", 44, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(760, 60), bold: true, color: Theme.Accent);
        UiKit.Text(panel, "body",
            "Scopefall shows ads to stay free. We would like to use\nyour data to show ads that suit you. You can say no\nand still play everything.",
            27, new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(760, 160), color: Theme.Ink);

        // The release-date checker decides before any screen asks for a dated interstitial.
        var dateChecker = world.Create("date_checker");
        dateChecker.Add(new read_date());
        // One ads object per run, kept across every scene from here on.
        var ads = world.FindWithTag("ads_obj") ?? Ads.AdsObject.Build(world);

        var controller = world.Create("preloadingscene");
        // Gets the root objects of the dialog and loading panel, not their parts, so each can be
        // switched as a whole.
        var pre = controller.Add(new preloadingscene
        {
            can_show_direct_rate_us = CanShowDirectRateUs,
            loading_panel = loading,
            dialog = dialogRoot,
            ads_obj = ads,
            date_checker = dateChecker,
        });
        // The two buttons differ in the flag they pass: true for accepting, false for refusing.
        // Both close over pre, so the controller has to exist first.
        UiKit.Button(panel, "accept", "Accept", new Vector2(0.5f, 0f), new Vector2(-170, 80), new Vector2(280, 80), () => pre.yes_consent(true), Theme.Safe);
        UiKit.Button(panel, "refuse", "No, thanks", new Vector2(0.5f, 0f), new Vector2(170, 80), new Vector2(280, 80), () => pre.yes_consent(false), Theme.Danger);
        // Built and hidden within one stage, with no yield between, so the dialog is inactive by
        // the time Build hands back control.
        dialogRoot.SetActive(false);

        // Sits on the loading panel itself, which is still inactive here, and drives its text and
        // bar through the references given.
        loading.Add(new fake_loading { PercentageText = percent, buttonToLoad = bar, preloadingscene_script = pre });
    }
}
