using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The zoom dial: a finger that starts on it and drags down sets the zoom, in percent of the
/// way from where the first drag began down to the bottom of the screen.
/// </summary>
public sealed class radial_slider_zoom : Component, IPointerDownHandler
{
    /// <summary>The dial spans this many degrees of its circle.</summary>
    public const float ArcDegrees = 155f;

    public UiImage? _bar;
    public UiRect? button;
    public float _value;
    public bool can_save_value;
    public int slider_finger_id = -1;
    public float start_pos_val;
    public float final_change;
    public bool touch_start;
    public SceneObject? player_obj;

    protected override void Start() => player_obj = World.FindWithTag("Player");

    public void OnPointerDown(PointerEvent e) => can_save_value = true;

    protected override void LateUpdate()
    {
        if (!can_save_value) return;
        if (Input.TouchCount == 0)
        {
            EndDrag();
            return;
        }
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase == TouchPhase.Began && slider_finger_id == -1)
            {
                slider_finger_id = touch.FingerId;
                player_obj?.SendMessage(nameof(MouseLook.do_not_move), slider_finger_id);
                if (!touch_start)
                {
                    start_pos_val = touch.Position.Y;
                    touch_start = true;
                }
            }
            else if (touch.Phase == TouchPhase.Moved && touch.FingerId == slider_finger_id)
            {
                final_change = start_pos_val - touch.Position.Y;
                // A drag that began on the screen's bottom edge has no room to go down.
                _value = start_pos_val > 0f ? 100f * final_change / start_pos_val : 0f;
                value_change(_value);
                World.FindWithTag("gun")?.SendMessage(nameof(Gun.fov_radial_slider_value), _value);
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && touch.FingerId == slider_finger_id)
            {
                EndDrag();
                return;
            }
        }
    }

    private void EndDrag()
    {
        can_save_value = false;
        slider_finger_id = -1;
        player_obj?.SendMessage(nameof(MouseLook.now_move));
    }

    /// <summary>Draws the dial at v percent.</summary>
    public void value_change(float v)
    {
        if (!(v >= 0f && v < 100f)) return;
        float fill = v / 100f * ArcDegrees / 360f;
        if (_bar != null) _bar.FillAmount = fill;
        if (button != null) button.Transform.LocalEulerAngles = new Vector3(0f, 0f, -360f * fill);
    }

    /// <summary>Turns the dial to v percent without a finger (desktop wheel), as a drag to there would.</summary>
    public void set_dial_value(float v)
    {
        if (!float.IsFinite(v)) return;
        _value = Math.Clamp(v, 0f, 100f);
        value_change(_value);
        World.FindWithTag("gun")?.SendMessage(nameof(Gun.fov_radial_slider_value), _value);
    }

    public void not_move_at_this_id(int id) { }
}
