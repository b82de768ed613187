/*
 * Drives the engine's UI widgets through a whole world, as a finger would, and checks what they
 * report. WidgetFixture owns the world and its canvas; a test puts elements on it, attaches
 * listeners, runs a frame and then calls Press, MoveTo and Release. Each of these writes to the
 * input feed and steps one frame of 1/60 s, so the asserts read the state after that frame. Pixels
 * equal canvas units, so expected values can be worked out from element sizes. The last tests
 * leave the pointer aside and check picture bytes and the texture a raw image shows.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Engine.Tests;

/// <summary>A 1280x800 screen (one canvas unit per pixel) and a finger driven through the engine's input.</summary>
internal sealed class WidgetFixture
{
    public readonly World World = new(new WorldOptions { Seed = 1 });
    public readonly SceneObject Canvas;

    public WidgetFixture()
    {
        World.Screen.Width = 1280;
        World.Screen.Height = 800;
        World.Ui = new UiSystem();
        Canvas = World.Create("Canvas");
        Canvas.Add(new Canvas());
        // The canvas rect fills the screen, so an element anchored at (0.5, 0.5) with no offset
        // has its centre at (640, 400).
        Canvas.Add(new UiRect().Stretch());
    }

    /// <summary>An element centred on the screen, with a background that catches the pointer.</summary>
    public SceneObject Element(string name, Vector2 size, Vector2? offset = null)
    {
        // The offset counts from the canvas centre: (-300, 0) puts the element at x = 340, and a
        // width of 200 then spans 240 to 440.
        var o = World.Create(name, Canvas);
        o.Add(new UiRect().At(new Vector2(0.5f, 0.5f), offset ?? Vector2.Zero, size));
        o.Add(new UiImage());
        return o;
    }

    public void Press(float x, float y)
    {
        // Position and button are both set before the step, so the press lands at the new place
        // within one frame. The button then stays down across MoveTo calls until Release.
        World.Input.Feed.MousePosition = new Vector2(x, y);
        World.Input.Feed.MouseButtons[0] = true;
        World.Step(1f / 60f);
    }

    public void MoveTo(float x, float y)
    {
        World.Input.Feed.MousePosition = new Vector2(x, y);
        World.Step(1f / 60f);
    }

    public void Release()
    {
        World.Input.Feed.MouseButtons[0] = false;
        World.Step(1f / 60f);
    }
}

public sealed class WidgetTests
{
    // The track runs from x = 440 to 840 across the middle of the screen (y = 400).
    private static (WidgetFixture F, UiSlider Slider, List<float> Changes) Slider(float min = 0f, float max = 10f, bool whole = false,
        SliderDirection dir = SliderDirection.LeftToRight)
    {
        var f = new WidgetFixture();
        // The long side follows the direction. A vertical track spans y = 200 to 600, so the full
        // range covers 400 units either way.
        var o = f.Element("slider", dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? new Vector2(400, 40) : new Vector2(40, 400));
        var handle = f.World.Create("handle", o);
        var handleRect = handle.Add(new UiRect { SizeDelta = new Vector2(30, 50) });
        handle.Add(new UiImage());
        var s = o.Add(new UiSlider { MinValue = min, MaxValue = max, WholeNumbers = whole, Direction = dir, Handle = handleRect });
        var changes = new List<float>();
        // Listening starts before the first frame, so a notification sent while the slider starts
        // up would also land in the list.
        s.OnValueChanged.Add(changes.Add);
        f.World.Step(1f / 60f);
        return (f, s, changes);
    }

    /// <summary>
    /// With the range 0 to 10 the value is (x - 440) / 400 * 10, so 540 gives 2.5 and 757 gives
    /// 7.925. The whole-number case expects 3 from 2.5; rounding midpoints to even would give 2.
    /// </summary>
    [Theory]
    // press x, drag x, whole numbers, value after press, value after drag
    [InlineData(540f, 740f, false, 2.5f, 7.5f)]
    [InlineData(540f, 2000f, false, 2.5f, 10f)]    // dragged past the end: held at the maximum
    [InlineData(460f, -50f, false, 0.5f, 0f)]      // and past the start: at the minimum
    [InlineData(540f, 757f, true, 3f, 8f)]         // whole numbers round (2.5 up, 7.925 to 8)
    public void DraggingMapsThePointerAlongTheTrack(float pressX, float dragX, bool whole, float afterPress, float afterDrag)
    {
        var (f, s, changes) = Slider(whole: whole);
        f.Press(pressX, 400);
        Assert.Equal(afterPress, s.Value, 3);
        Assert.True(s.IsDragging);
        // Off the track vertically: a drag keeps following the finger that took it.
        f.MoveTo(dragX, 700);
        Assert.Equal(afterDrag, s.Value, 3);
        f.Release();
        Assert.False(s.IsDragging);
        // Exactly two notifications are expected, one for the press and one for the drag; the
        // release adds none. Rounding takes out float error before the exact comparison.
        Assert.Equal(new[] { afterPress, afterDrag }, changes.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// The slider writes its normalized value into the handle's anchor: 5 of 10 gives 0.5, and the
    /// end of the track gives 1. The press hits the handle, a child object with its own image, and
    /// must still reach the slider on the parent. Since x = 640 already stands for 5, that press
    /// leaves the value as it was.
    /// </summary>
    [Fact]
    public void PressOnTheHandleReachesTheSliderAndHandleFollowsTheValue()
    {
        var (f, s, _) = Slider();
        s.SetValueWithoutNotify(5f);
        var handle = s.Handle!;
        Assert.Equal(new Vector2(0.5f, 0.5f), handle.AnchorMin);
        f.Press(640, 420); // on the handle, which sticks out above the track
        Assert.Equal(5f, s.Value, 3);
        f.MoveTo(840, 420);
        Assert.Equal(new Vector2(1f, 0.5f), handle.AnchorMin);
    }

    /// <summary>
    /// The fraction is measured from the end that holds the minimum. RightToLeft at x = 540 gives
    /// (840 - 540) / 400 = 0.75. Screen y grows upwards, so y = 300 is a quarter of the way from
    /// the bottom (200) and three quarters from the top (600).
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.RightToLeft, 540f, 400f, 7.5f)]
    [InlineData(SliderDirection.BottomToTop, 640f, 300f, 2.5f)]
    [InlineData(SliderDirection.TopToBottom, 640f, 300f, 7.5f)]
    public void DirectionDecidesWhichEndIsTheMinimum(SliderDirection dir, float x, float y, float expected)
    {
        var (f, s, _) = Slider(dir: dir);
        f.Press(x, y);
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void SetValueWithoutNotifyIsSilentAndValueIsClampedAndNotifies()
    {
        var (_, s, changes) = Slider(min: 0.1f, max: 2f);
        s.SetValueWithoutNotify(1.5f);
        Assert.Equal(1.5f, s.Value);
        Assert.Empty(changes);

        s.Value = 5f;
        Assert.Equal(2f, s.Value);
        s.Value = 2f;                // no change, no call
        s.Value = float.NaN;         // nonsense falls to the minimum
        // Two entries for three assignments: 5 is clamped to 2 before it is reported, the repeated
        // 2 is dropped, and NaN is reported as 0.1.
        Assert.Equal(new[] { 2f, 0.1f }, changes);
        Assert.Equal(0f, s.NormalizedValue);
    }

    /// <summary>
    /// Rounding alone could leave the range: 0.45 rounds to 0, below 0.4, and 2.55 rounds to 3,
    /// above 2.6. The result must be a whole number within the bounds, here 1 or 2.
    /// </summary>
    [Fact]
    public void WholeNumbersStayInsideFractionalBounds()
    {
        var (_, s, _) = Slider(min: 0.4f, max: 2.6f, whole: true);
        s.Value = 0.45f;
        Assert.Equal(1f, s.Value);
        s.Value = 2.55f;
        Assert.Equal(2f, s.Value);
    }

    [Fact]
    public void HoldButtonActsEveryFrameWhileHeldEvenWhenTheFingerSlidesOff()
    {
        var f = new WidgetFixture();
        var b = f.Element("fire", new Vector2(200, 200)).Add(new UiHoldButton());
        var log = new List<string>();
        b.OnPress.Add(() => log.Add("down"));
        b.OnHold.Add(() => log.Add("hold"));
        b.OnRelease.Add(() => log.Add("up"));
        f.World.Step(1f / 60f);

        f.Press(640, 400);
        Assert.True(b.IsHeld);
        f.MoveTo(650, 410);
        f.MoveTo(1200, 100); // off the button, still down
        f.MoveTo(1200, 100);
        f.Release();
        Assert.False(b.IsHeld);
        f.World.Run(5);

        // The press frame logs both "down" and the first "hold", and the three moves add one hold
        // each, on or off the button. The release frame logs "up" without a hold, and the five
        // idle frames after it add nothing.
        Assert.Equal(new[] { "down", "hold", "hold", "hold", "hold", "up" }, log);
    }

    /// <summary>
    /// Deactivating the object while the finger is still down must end the hold, with one release
    /// call. The single hold comes from the press frame. Without this, a button hidden in mid-press
    /// would keep acting or leave its listener waiting for the release.
    /// </summary>
    [Fact]
    public void HiddenHoldButtonLetsGo()
    {
        var f = new WidgetFixture();
        var o = f.Element("fire", new Vector2(200, 200));
        var b = o.Add(new UiHoldButton());
        int holds = 0, ups = 0;
        b.OnHold.Add(() => holds++);
        b.OnRelease.Add(() => ups++);
        f.World.Step(1f / 60f);
        f.Press(640, 400);
        o.SetActive(false);
        f.World.Run(5);
        Assert.False(b.IsHeld);
        Assert.Equal(1, holds);
        Assert.Equal(1, ups);
    }

    /// <summary>
    /// The pointer goes down, moves and comes up within the element (x = 440 to 840), a gesture
    /// that would act on each of these widgets if it were interactable. At x = 600 the slider would
    /// otherwise read 4.
    /// </summary>
    [Theory]
    [InlineData("slider")]
    [InlineData("hold")]
    [InlineData("button")]
    public void NonInteractableWidgetsIgnoreThePointer(string kind)
    {
        var f = new WidgetFixture();
        var o = f.Element(kind, new Vector2(400, 40));
        int acted = 0;
        switch (kind)
        {
            case "slider":
                var s = o.Add(new UiSlider { MaxValue = 10f, Interactable = false });
                s.OnValueChanged.Add(_ => acted++);
                break;
            case "hold":
                var h = o.Add(new UiHoldButton { Interactable = false });
                h.OnPress.Add(() => acted++);
                h.OnHold.Add(() => acted++);
                break;
            default:
                var btn = o.Add(new UiButton { Interactable = false });
                btn.OnClick.Add(() => acted++);
                break;
        }
        f.World.Step(1f / 60f);
        f.Press(600, 400);
        f.MoveTo(800, 400);
        f.Release();
        Assert.Equal(0, acted);
        // The fallback to 0 lets the hold and button cases pass this line, as they have no slider.
        Assert.Equal(0f, o.GetComponent<UiSlider>()?.Value ?? 0f);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 0.6f), o.GetComponent<UiImage>()!.StateTint);
    }

    /// <summary>
    /// The hold button spans x = 240 to 440 and the slider 640 to 1040, so one pointer can use them
    /// in turn. The hold count stays at the 1 from the press frame, although the finger remains
    /// down for three more frames.
    /// </summary>
    [Fact]
    public void TurningInteractableOffMidHoldOrMidDragStopsAtOnce()
    {
        var f = new WidgetFixture();
        var hold = f.Element("fire", new Vector2(200, 200), new Vector2(-300, 0)).Add(new UiHoldButton());
        var slider = f.Element("zoom", new Vector2(400, 40), new Vector2(200, 0)).Add(new UiSlider { MaxValue = 1f });
        int holds = 0;
        hold.OnHold.Add(() => holds++);
        f.World.Step(1f / 60f);

        f.Press(340, 400);
        hold.Interactable = false;
        f.World.Run(3);
        Assert.Equal(1, holds);
        f.Release();

        // This press sets the slider to (740 - 640) / 400 = 0.25. The later move to 1000 would
        // give 0.9 if the drag were still followed.
        f.Press(740, 400);
        float v = slider.Value;
        slider.Interactable = false;
        f.MoveTo(1000, 400);
        Assert.Equal(v, slider.Value);
    }

    /// <summary>
    /// Builds the signature and the IHDR chunk alone: 8 + 4 + 4 + 13 + 4 = 33 bytes, with no image
    /// data after them. Bytes not written here stay zero.
    /// </summary>
    private static byte[] Png(uint w, uint h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Width and height are big-endian 32-bit numbers at offsets 16 and 20; 100,000 is stored
        // as 00 01 86 A0.
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    /// <summary>
    /// Height comes before width, each as two big-endian bytes: 640 is stored as 02 80. Sizes above
    /// 65,535 would lose their upper bits.
    /// </summary>
    private static byte[] Jpeg(int w, int h) => new byte[]
    {
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46,          // SOI, a short APP0
        0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x01, 0x01, 0x11, 0x00,
    };

    // A scan header, a few bytes of its data and the end marker.
    private static readonly byte[] JpegScan = { 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x12, 0x34, 0xFF, 0xD9 };

    /// <summary>
    /// Each row holds the bytes, the expected result, and the width and height to report. Size is
    /// judged before the body: a header-only PNG of 100,000 by 100,000 is TooLarge, while one of
    /// 320 by 50 is Corrupt. TooLarge still reports the dimensions; the other failures report 0 by
    /// 0. The cut at 20 bytes keeps the width but loses the height.
    /// </summary>
    public static TheoryData<byte[], ImageCheck, int, int> Pictures => new()
    {
        { Core.SurvivalTests.Png(320, 50), ImageCheck.Ok, 320, 50 },
        { Jpeg(640, 480).Concat(JpegScan).ToArray(), ImageCheck.Ok, 640, 480 },
        // A header alone is not a picture.
        { Png(320, 50), ImageCheck.Corrupt, 0, 0 },
        { Jpeg(640, 480), ImageCheck.Truncated, 0, 0 },
        { Png(100_000, 100_000), ImageCheck.TooLarge, 100_000, 100_000 },
        { Jpeg(9000, 10), ImageCheck.TooLarge, 9000, 10 },
        { Png(0, 10), ImageCheck.Truncated, 0, 0 },
        { Png(10, 10)[..20], ImageCheck.Truncated, 0, 0 },
        { new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00 }, ImageCheck.Truncated, 0, 0 },
        { "<html>not found</html>"u8.ToArray(), ImageCheck.UnknownFormat, 0, 0 },
        { Array.Empty<byte>(), ImageCheck.Empty, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PictureBytesAreCheckedBeforeAnythingDecodesThem(byte[] bytes, ImageCheck result, int w, int h)
    {
        var info = ImageBytes.Check(bytes);
        Assert.Equal(result, info.Result);
        Assert.Equal((w, h), (info.Width, info.Height));
        // The raw image must reach the same verdict from its own bytes, so both ways of asking
        // stay in step.
        Assert.Equal(result, new UiRawImage { TextureBytes = bytes }.BytesStatus);
    }

    /// <summary>
    /// The material is shared, so setting its main texture changes both images at once, while each
    /// keeps its own texture as the fallback. Setting the slot to null brings that fallback back.
    /// </summary>
    [Fact]
    public void ARawImageShowsItsMaterialsMainPictureAndItsOwnWhenTheMaterialHasNone()
    {
        var shared = new Material("screen");
        var a = new UiRawImage { Texture = "own_a", Material = shared };
        var b = new UiRawImage { Texture = "own_b", Material = shared };
        Assert.Equal(("own_a", "own_b"), (a.ShownTexture, b.ShownTexture));
        shared.SetTexture(Material.MainTex, "rifle2");
        Assert.Equal(("rifle2", "rifle2"), (a.ShownTexture, b.ShownTexture));
        // Another slot is not the picture shown.
        shared.SetTexture(Material.MainTex, null);
        shared.SetTexture("_DetailTex", "grain");
        Assert.Equal("own_a", a.ShownTexture);
    }
}
