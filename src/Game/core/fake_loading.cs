/*
 * Fills a bar and a percentage text over originalTime seconds, then stops itself and calls
 * now_start. OnEnable has to run before Update, since it sets the duration and zeroes the clock
 * that Update advances.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>The preloading screen's five-second bar; it lets the held main menu in when full.</summary>
public sealed class fake_loading : Component
{
    public UiText? PercentageText;
    /// <summary>
    /// Holds the duration until OnEnable moves it to originalTime; from then on it counts elapsed
    /// seconds.
    /// </summary>
    private float timeToLoad = 5f;
    public UiImage? buttonToLoad;
    public bool canRun = true;
    public float originalTime;
    public preloadingscene? preloadingscene_script;

    protected override void OnEnable()
    {
        if (buttonToLoad != null)
        {
            buttonToLoad.Type = ImageType.Filled;
            buttonToLoad.FillAmount = 0f;
        }
        canRun = true;
        originalTime = timeToLoad;
        timeToLoad = 0f;
    }

    protected override void Update()
    {
        if (!canRun) return;
        timeToLoad += Time.DeltaTime;
        float fill = originalTime > 0f ? timeToLoad / originalTime : 1f;
        float held = fill;
        if (buttonToLoad != null)
        {
            buttonToLoad.FillAmount = fill;
            held = buttonToLoad.FillAmount;
        }
        else held = Math.Clamp(fill, 0f, 1f);
        // The cast drops the fraction: 2.49 s of 5 gives 0.498, shown as 49%.
        if (PercentageText != null) PercentageText.Text = ((int)(held * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (timeToLoad > originalTime)
        {
            canRun = false;
            preloadingscene_script?.now_start();
        }
    }
}
