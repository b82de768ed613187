using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

public enum ButtonType { zoomIn = 0, zoomOut = 1 }

/// <summary>A zoom-step button: one step in or out through the scope's steps.</summary>
public sealed class ZoomInOut : Component
{
    private const string TouchLine = "-------------         YHA KIA HAI  ----------------------------";

    public UiImage? guiBtn;
    public string? imgActive, imgSimple;
    public ButtonType btnType;

    protected override void Awake()
    {
        if (guiBtn != null) guiBtn.Sprite = imgSimple;
        Log.Debug(TouchLine);
    }

    protected override void Update()
    {
        for (int i = 0; i < Input.TouchCount; i++) Log.Debug(TouchLine);
    }

    /// <summary>Bound to the button. Zooming in stops at step 3.</summary>
    public void ButtonPressedAction()
    {
        if (btnType == ButtonType.zoomOut)
        {
            if (Gun.IndexZoom > 0) Gun.IndexZoom--;
        }
        else if (Gun.IndexZoom <= 2) Gun.IndexZoom++;
    }
}
