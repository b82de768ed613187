/*
 * Builds a test scene in stages: ground and wall, a falling crate, an animated figure, a walking
 * agent, then the interface and smoke. Small private components keep it going afterwards: Patrol
 * turns the walker round at each end, ThudOnLanding answers the crate's impacts with sound and
 * dust, and SandboxStatus writes the crate's state to a label. The interface handlers close over
 * the crate and walker, so those are made first. Figure supplies the jointed body for both the
 * waving figure and the walker, and its part names are what the wave clip addresses.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Scenes;

/// <summary>
/// A test ground for the engine's services: lit models, a crate that falls and comes to rest,
/// an agent walking round a wall, an animated figure, particles, and interface widgets with sound.
/// </summary>
public static class Sandbox
{
    public const string Name = "sandbox";

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DaySky(scene);
        // Set after DaySky, so these distances are the ones left in force.
        scene.Render.FogStartDistance = 150f;
        scene.Render.FogEndDistance = 600f;
        var cam = Backdrop.MainCamera(world, new Vector3(0, 7f, -16f), new Vector3(18f, 0f, 0f), 60f);
        cam.Add(new AudioListener());
        Backdrop.Sun(world, new Vector3(50f, 30f, 0f), intensity: 0.8f);
        yield return null;

        // Ground: a wide slab the crate lands on.
        var ground = world.Create("ground");
        // The navigation filter further down leaves the slab out by its object name, not by this
        // tag, so renaming the object would change the bake.
        ground.Tag = "ground";
        // Centred half a unit down and one unit thick, the slab has its top at y 0, where the
        // figures stand. The collider repeats these numbers and must change with them.
        ground.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), Color.Hex("b79b6a"), Color.Hex("c8ad7a")).Build("slab"), IsStatic = true });
        ground.Add(new BoxCollider { Size = new Vector3(60, 1, 60), Center = new Vector3(0, -0.5f, 0) });

        // A wall the agent has to walk round.
        var wall = world.Create("wall");
        // Three units tall and centred at 1.5, the wall rests on the ground. It spans z 1 to 11 at
        // x 4, and the straight line between the walker's two points crosses it at z 6, right in
        // the middle.
        wall.Transform.Position = new Vector3(4, 1.5f, 6);
        wall.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 3, 10), Color.Hex("8d8478")).Build("wall"), IsStatic = true });
        wall.Add(new BoxCollider { Size = new Vector3(1, 3, 10) });
        yield return null;

        // A crate dropped from above, turning as it falls.
        var crate = world.Create("crate");
        crate.Tag = "wood";
        crate.Transform.Position = new Vector3(-4, 8, 4);
        crate.Transform.EulerAngles = new Vector3(20, 35, 10);
        crate.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.Hex("8c6a3f"), Color.Hex("a27c4a")).Build("crate") });
        crate.Add(new BoxCollider { Size = Vector3.One });
        crate.Add(new Rigidbody { Mass = 20f });
        crate.Add(new ThudOnLanding { Clip = SoundSynth.Get(SoundSynth.ImpactWood), Dust = new Template("sandbox_dust", ParticlePresets.Dust) });

        // An animated figure waving its arm.
        var figure = Figure(world, new Vector3(-1, 0, 8));
        // The last key of each part equals its first, so the loop closes without a jump. The names
        // "arm_r" and "head" must match the parts made in Figure.
        var wave = new AnimationClip("wave", 1.6f, WrapMode.Loop)
            .Rotate("arm_r", 0f, new Vector3(0, 0, -150))
            .Rotate("arm_r", 0.8f, new Vector3(0, 0, -110))
            .Rotate("arm_r", 1.6f, new Vector3(0, 0, -150))
            .Rotate("head", 0f, new Vector3(0, -15, 0))
            .Rotate("head", 0.8f, new Vector3(0, 15, 0))
            .Rotate("head", 1.6f, new Vector3(0, -15, 0));
        var player = figure.Add(new LegacyAnimation());
        player.AddClip(wave);
        player.DefaultClip = wave;
        player.PlayAutomatically = true;
        yield return null;

        // An agent that walks back and forth round the wall.
        world.System<NavigationSystem>().AutoBakeSettings = new NavBakeSettings
        {
            Min = new Vector2(-20, -10), Max = new Vector2(20, 25), CellSize = 0.5f,
            Filter = c => c.Owner.Name != "ground",
        };
        // Starts at Patrol's point A, which is why Patrol heads for B first.
        var walker = Figure(world, new Vector3(8, 0, 2));
        walker.Name = "walker";
        // Must be on the same object as Patrol, which looks it up there. The slider and its label
        // below repeat this 2.5 as their starting value.
        walker.Add(new NavAgent { Speed = 2.5f });
        walker.Add(new Patrol { A = new Vector3(8, 0, 2), B = new Vector3(0, 0, 10) });
        yield return null;

        // Interface: a button that clicks, a label.
        var canvas = UiKit.Canvas(world, "Canvas");
        UiKit.Text(canvas, "title", "ENGINE SANDBOX", 40, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(800, 60), bold: true);
        var speaker = canvas.Add(new AudioSource { PlayOnAwake = false });
        var click = SoundSynth.Get(SoundSynth.UiClick);
        var status = UiKit.Text(canvas, "status", "", 24, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(900, 40), color: Theme.InkDim);
        UiKit.Button(canvas, "drop", "DROP CRATE", new Vector2(0f, 0f), new Vector2(150, 60), new Vector2(240, 70), () =>
        {
            if (click != null) speaker.PlayOneShot(click);
            // Puts the crate back at its first drop point but keeps its current rotation, so later
            // drops start from however it came to rest.
            crate.Transform.Position = new Vector3(-4, 8, 4);
            var body = crate.GetComponent<Rigidbody>();
            // Clearing the velocity stops an earlier fall from carrying over, and the set spin
            // makes it tumble. A crate at rest may be asleep, so it is woken to make it fall
            // again.
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = new Vector3(1, 2, 0.5f); body.WakeUp(); }
        }, fontSize: 24);
        canvas.Add(new SandboxStatus { Text = status, Crate = crate });

        // A slider sets the walker's speed.
        var track = UiKit.Element(canvas, "speed_slider", new Vector2(1f, 0f), new Vector2(-420, 80), new Vector2(360, 28), new Vector2(0f, 0f));
        UiKit.Image(track, Theme.BarBack, ImageShape.Rounded);
        var fill = UiKit.Stretch(track, "fill", 5f).Add(new UiImage { Color = Theme.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        var handle = world.Create("handle", track);
        var handleRect = handle.Add(new UiRect { SizeDelta = new Vector2(40, 40) });
        handle.Add(new UiImage { Color = Theme.Ink, Shape = ImageShape.Circle });
        // The lowest value is 0.5, so the slider can slow the walker but not stop it.
        var slider = track.Add(new UiSlider { Fill = fill, Handle = handleRect, MinValue = 0.5f, MaxValue = 6f });
        // Set silently and before the handler is attached, so the label's first text is written by
        // hand to match.
        slider.SetValueWithoutNotify(2.5f);
        var label = UiKit.Text(canvas, "speed_label", "WALKER SPEED 2.5", 24, new Vector2(1f, 0f), new Vector2(-60, 120), new Vector2(360, 34), TextAlign.LowerLeft);
        slider.OnValueChanged.Add(v =>
        {
            var agent = walker.GetComponent<NavAgent>();
            if (agent != null) agent.Speed = v;
            label.Text = $"WALKER SPEED {v:0.0}";
        });

        // Smoke rising from behind the wall, and a burst of dust where the crate lands.
        var smoke = ParticlePresets.Smoke(world, looping: true);
        smoke.Transform.Position = new Vector3(8, 0.5f, 14);
    }

    /// <summary>A simple jointed figure: torso, head and two arms that animation can move.</summary>
    public static SceneObject Figure(World world, Vector3 at)
    {
        // The root is at foot level: the legs fill 0 to 0.9, the torso 0.9 to 1.6, and the head is
        // centred at 1.78. Callers therefore pass a point on the ground.
        var root = world.Create("figure");
        root.Transform.Position = at;
        var cloth = Color.Hex("5d6b3a");
        var skin = Color.Hex("c9976b");
        void Part(string name, SceneObject parent, Vector3 pos, Mesh mesh)
        {
            var o = world.Create(name, parent);
            o.Transform.LocalPosition = pos;
            o.Add(new MeshRenderer { Mesh = mesh });
        }
        Part("legs", root, new Vector3(0, 0.45f, 0), new MeshBuilder().Box(Vector3.Zero, new Vector3(0.45f, 0.9f, 0.3f), Color.Hex("4a5230")).Build("legs"));
        Part("torso", root, new Vector3(0, 1.25f, 0), new MeshBuilder().Box(Vector3.Zero, new Vector3(0.55f, 0.7f, 0.32f), cloth).Build("torso"));
        Part("head", root, new Vector3(0, 1.78f, 0), new MeshBuilder().Box(Vector3.Zero, new Vector3(0.26f, 0.3f, 0.28f), skin).Box(new Vector3(0, 0.14f, 0), new Vector3(0.32f, 0.1f, 0.34f), Color.Hex("55603a")).Build("head"));
        // Arms hang from the shoulder: the mesh sits below the joint.
        var arm = new MeshBuilder().Box(new Vector3(0, -0.32f, 0), new Vector3(0.14f, 0.64f, 0.16f), cloth).Build("arm");
        // Both arms share one mesh, so a change to it shows on both. Its top is at the joint, so a
        // rotation swings the arm from the shoulder.
        Part("arm_l", root, new Vector3(-0.36f, 1.55f, 0), arm);
        Part("arm_r", root, new Vector3(0.36f, 1.55f, 0), arm);
        return root;
    }

    /// <summary>Sends its agent between two points, turning back at each.</summary>
    private sealed class Patrol : Component
    {
        public Vector3 A, B;
        /// <summary>
        /// True while heading for B, which matches the destination given in Start.
        /// </summary>
        private bool _toB = true;

        protected override void Start() => GetComponent<NavAgent>()?.SetDestination(B);

        protected override void Update()
        {
            var agent = GetComponent<NavAgent>();
            if (agent == null || !agent.HasArrived) return;
            // Flipped before choosing: on reaching B the flag turns false and A becomes the goal,
            // and the next arrival turns it back.
            _toB = !_toB;
            agent.SetDestination(_toB ? B : A);
        }
    }

    /// <summary>Plays a thud when its object strikes something hard enough.</summary>
    private sealed class ThudOnLanding : Component
    {
        public AudioClip? Clip;
        public Template? Dust;
        private AudioSource? _source;

        /// <summary>
        /// The object brings its own source, fully spatial, so the thud comes from where the crate
        /// is.
        /// </summary>
        protected override void Awake() => _source = Owner.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f });

        protected override void OnCollisionEnter(Collision collision)
        {
            // Contacts at a relative speed of 1 or less bring neither sound nor dust, which keeps
            // small settling bumps quiet.
            if (collision.RelativeVelocity.Length() <= 1f) return;
            // Volume grows with impact speed: 4 gives half, and 8 or more gives full volume.
            if (Clip != null) _source?.PlayOneShot(Clip, Math.Min(1f, collision.RelativeVelocity.Length() / 8f));
            if (Dust != null) Spawn(Dust, collision.Point, Quaternion.Identity);
        }
    }

    private sealed class SandboxStatus : Component
    {
        public UiText? Text;
        public SceneObject? Crate;

        protected override void Update()
        {
            if (Text == null || Crate == null) return;
            var body = Crate.GetComponent<Rigidbody>();
            // Reads "at rest" only when a body exists and is asleep; an object without a Rigidbody
            // shows as "moving".
            Text.Text = $"crate y {Crate.Transform.Position.Y:0.00}   {(body is { IsSleeping: true } ? "at rest" : "moving")}";
        }
    }
}
