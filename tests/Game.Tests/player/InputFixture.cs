using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

/// <summary>Counts what the tutorial panel and the scope's fade overlay are told.</summary>
public sealed class TutorialProbe : Component
{
    public int CompleteTut, FadeIn;
    public void complete_tut() => CompleteTut++;
    public void fade_in() => FadeIn++;
}

/// <summary>
/// The player's rig as a level has it: look, input and weapon holder on the root, the main
/// camera under it, optionally weapons (element 0 the launcher), a HUD in play mode, a level
/// environment with look limits, and an interface with a hold-to-fire button on the left of
/// the screen. The screen is the canvas's reference size, so canvas units are pixels.
/// </summary>
public sealed class InputFixture
{
    public World World = null!;
    public SceneObject Rig = null!;
    public MouseLook Look = null!;
    public FPSInputController Input = null!;
    public GunHanddle Holder = null!;
    public Camera Camera = null!;
    public InGameGUI? Hud;
    public TutorialProbe Tutorial = null!;
    public UiHoldButton? FireButton;
    public continous_clicked? FireClicker;
    public readonly List<Gun> Guns = new();

    public float[]? RotX, RotY;
    public float FieldOfView = 60f;
    public bool WithHud = true;
    public bool WithFireButton;
    /// <summary>Weapons to put under the rig; null leaves the holder empty.</summary>
    public Func<int, Gun>? MakeGun;
    public int GunCount;
    public int RifleChoice = 1;
    public bool NoNoise = true;
    public int Tut = 0;
    public float? SenValue;
    /// <summary>Set on the look controller before its first frame.</summary>
    public Action<MouseLook>? SetUpLook;

    public static readonly Vector2 FireButtonCentre = new(100, 100);

    public InputFixture Build()
    {
        World = GameFixture.NewWorld();
        World.Screen.Width = 1280;
        World.Screen.Height = 800;
        World.Ui = new UiSystem();
        World.Prefs.SetInt("weapon_sel_1", RifleChoice);
        World.Prefs.SetInt("tut", Tut);
        if (SenValue != null) World.Prefs.SetFloat("sen_value", SenValue.Value);

        if (RotX != null || RotY != null)
        {
            var env = World.Create("env");
            env.Tag = "env";
            var limits = env.Add(new array_start_pos());
            if (RotX != null) limits.rot_x_limits = RotX;
            if (RotY != null) limits.rot_y_limits = RotY;
        }

        Rig = World.Create("player");
        Rig.Tag = "Player";
        var camObj = World.Create("Main Camera", Rig);
        camObj.Tag = "MainCamera";
        Camera = camObj.Add(new Camera { FieldOfView = FieldOfView });
        for (int i = 0; i < GunCount && MakeGun != null; i++)
        {
            var g = World.Create("gun" + i, camObj);
            g.Tag = "gun";
            Guns.Add(g.Add(MakeGun(i)));
        }
        Holder = Rig.Add(new GunHanddle { FPScamera = Camera, Guns = Guns.Cast<Gun?>().ToArray() });
        Input = Rig.Add(new FPSInputController());
        Look = Rig.Add(new MouseLook());
        if (NoNoise) Look.noiseX = Look.noiseY = 0f;
        SetUpLook?.Invoke(Look);

        if (WithHud)
        {
            var hudObj = World.Create("hud");
            hudObj.Tag = "ingamegui";
            Hud = hudObj.Add(new InGameGUI());
        }

        var tut = World.Create("tutorial");
        tut.Tag = "tutorial";
        tut.Add(Tutorial = new TutorialProbe());
        World.Create("fade").Tag = "fade";
        World.FindWithTag("fade")!.Add(new TutorialProbe());

        if (WithFireButton)
        {
            var canvas = World.Create("canvas");
            canvas.Add(new Canvas());
            canvas.Add(new UiRect()).Stretch();
            var btn = World.Create("fire_btn", canvas);
            btn.Add(new UiRect()).At(Vector2.Zero, FireButtonCentre, new Vector2(100, 100), new Vector2(0.5f, 0.5f));
            btn.Add(new UiImage());
            FireButton = btn.Add(new UiHoldButton());
            FireClicker = btn.Add(new continous_clicked());
        }
        Step();
        return this;
    }

    public void Step(int frames = 1) => World.Run(frames);

    public InputFeed Feed => World.Input.Feed;

    /// <summary>Presses the mouse's left button (finger 0) at a point and holds it there for one frame.</summary>
    public void Press(Vector2 at)
    {
        Feed.MousePosition = at;
        Feed.MouseButtons[0] = true;
        Step();
    }

    public void MoveTo(Vector2 at)
    {
        Feed.MousePosition = at;
        Step();
    }

    public void Release()
    {
        Feed.MouseButtons[0] = false;
        Step();
    }

    /// <summary>A left-button drag on the view: down, then one move per frame by the given step.</summary>
    public void Drag(Vector2 step, int frames, Vector2? from = null)
    {
        var at = from ?? new Vector2(640, 400);
        Press(at);
        for (int i = 0; i < frames; i++)
        {
            at += step;
            MoveTo(at);
        }
        Release();
    }
}
