using System.IO.Compression;
using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Models;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Player;

/// <summary>
/// What the player's health shows and needs: the red flash round the screen edge on a hit, the
/// darkening and falling view at death, the cracked screen and the falling body of the ragdoll
/// sequence, the body enemy bullets meet, and the camera's shake.
/// </summary>
public static class PlayerDamage
{
    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(UiImage Overlay, SceneObject DeathEffect, SceneObject Cracks, BoxCollider Body, CameraShake Shake);

    /// <summary>The fallen body <see cref="player_damage_controller.kill_the_player"/> drops at the post.</summary>
    public static readonly Template Ragdoll = new("player_ragdoll", BuildRagdoll);

    /// <summary>Call once the rig, the HUD and the weapons exist.</summary>
    public static Parts Build(World world, PlayerRig.Parts rig, HudParts hud)
    {
        // Drawn over the controls (it takes no clicks), under nothing else that shows during play.
        var flash = UiKit.Stretch(hud.Canvas, "damage_overlay");
        var overlay = flash.Add(new UiImage { Color = Color.Hex("c0140e"), RaycastTarget = false, TextureBytes = Pictures.Vignette });
        flash.Add(new flash_ready { overlay = overlay });

        var death = UiKit.Stretch(hud.Canvas, "death_effect");
        death.Add(new UiImage { Color = new Color(0.25f, 0f, 0f, 0.55f), RaycastTarget = false, TextureBytes = Pictures.Vignette });
        death.Add(new death_view());
        death.SetActive(false);

        var cracks = UiKit.Stretch(hud.Canvas, "scraths");
        cracks.Add(new UiImage { Color = Color.White, RaycastTarget = false, TextureBytes = Pictures.Cracks });
        cracks.SetActive(false);

        // The rig's body for enemy projectiles' triggers, on the layer the rifle's aim ray skips:
        // the lens sits inside it.
        rig.Root.Layer = Gun.IgnoredLayer;
        var body = rig.Root.Add(new BoxCollider { Size = new Vector3(1.6f, 2.6f, 1.6f), Center = new Vector3(0, 1.1f, 0) });

        // Where each hit came from: a few short lines of dots round the crosshair.
        var markerRoot = UiKit.Stretch(hud.Canvas, "hit_markers");
        var markers = new UiImage[3][];
        for (int m = 0; m < markers.Length; m++)
        {
            markers[m] = new UiImage[hit_direction_marker.DotSizes.Length];
            for (int k = 0; k < markers[m].Length; k++)
            {
                var dot = world.Create($"hit_marker_{m}_{k}", markerRoot);
                float size = hit_direction_marker.DotSizes[k];
                dot.Add(new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size)));
                markers[m][k] = dot.Add(new UiImage { Shape = ImageShape.Circle, RaycastTarget = false, Enabled = false });
            }
        }
        rig.Root.Add(new hit_direction_marker { markers = markers });

        var shake = rig.Camera.GetComponent<CameraShake>() ?? rig.Camera.Add(new CameraShake { Amplitude = 0.08f, RotationAmplitude = 1.4f, Duration = 0.4f });
        shake.Enabled = false;

        var health = rig.Health;
        health.damage_shower_texture = overlay;
        // The health component reads these on its first frame, which may have passed while the scene was built.
        overlay.Enabled = false;
        (health.r, health.g, health.b) = (overlay.Color.R, overlay.Color.G, overlay.Color.B);
        health.deathEffect = death;
        health.scraths = cracks;
        health.ingame_panel = hud.InGamePanel;
        health.ragdol_player = Ragdoll;
        return new Parts(overlay, death, cracks, body, shake);
    }

    private static SceneObject BuildRagdoll(World world)
    {
        var root = world.Create("player_ragdoll");
        var body = world.Create("body", root);
        // Tipped a little so it falls over rather than standing on its feet.
        body.Transform.LocalEulerAngles = new Vector3(8f, 0, 5f);
        SoldierModel.Build(world, body);
        body.Add(new BoxCollider { Size = new Vector3(0.5f, 1.75f, 0.35f), Center = new Vector3(0, 0.88f, 0) });
        var rb = body.Add(new Rigidbody { Mass = 75f });
        rb.AngularVelocity = new Vector3(1.2f, 0, 0.6f);
        root.Add(new remove_after { seconds = 8f });
        return root;
    }

    /// <summary>Pictures drawn here rather than shipped: a red edge that leaves the middle clear, and a starred crack.</summary>
    internal static class Pictures
    {
        private static byte[]? _vignette, _cracks;

        public static byte[] Vignette => _vignette ??= Draw(160, 100, (x, y) =>
        {
            float dx = (x - 0.5f) * 2f, dy = (y - 0.5f) * 2f;
            float r = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
            float a = Math.Clamp((r - 0.55f) / 0.6f, 0f, 1f);
            return (255, 255, 255, (byte)(a * a * 230));
        });

        public static byte[] Cracks => _cracks ??= MakeCracks();

        private static byte[] MakeCracks()
        {
            const int w = 320, h = 200;
            var alpha = new float[w * h];
            var rnd = new Random(7);
            void Line(float x0, float y0, float x1, float y1, float strength)
            {
                int steps = (int)(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * 1.5f) + 1;
                for (int i = 0; i <= steps; i++)
                {
                    float t = i / (float)steps;
                    int x = (int)(x0 + (x1 - x0) * t), y = (int)(y0 + (y1 - y0) * t);
                    for (int oy = 0; oy <= 1; oy++)
                        for (int ox = 0; ox <= 1; ox++)
                        {
                            int px = x + ox, py = y + oy;
                            if (px >= 0 && px < w && py >= 0 && py < h) alpha[py * w + px] = MathF.Max(alpha[py * w + px], strength);
                        }
                }
            }
            // A few impact stars, each with jagged rays and a ring of cross cracks.
            foreach (var (cx, cy) in new[] { (210f, 80f), (90f, 140f), (250f, 160f) })
            {
                for (int ray = 0; ray < 9; ray++)
                {
                    float ang = ray * MathF.Tau / 9f + (float)rnd.NextDouble() * 0.5f;
                    float x = cx, y = cy, len = 40f + (float)rnd.NextDouble() * 80f;
                    for (int seg = 0; seg < 6; seg++)
                    {
                        ang += ((float)rnd.NextDouble() - 0.5f) * 0.5f;
                        float nx = x + MathF.Cos(ang) * len / 6f, ny = y + MathF.Sin(ang) * len / 6f;
                        Line(x, y, nx, ny, 0.9f - seg * 0.1f);
                        x = nx; y = ny;
                    }
                }
                for (int k = 0; k < 9; k++)
                {
                    float a0 = k * MathF.Tau / 9f, a1 = a0 + MathF.Tau / 9f, rr = 14f + (float)rnd.NextDouble() * 8f;
                    Line(cx + MathF.Cos(a0) * rr, cy + MathF.Sin(a0) * rr, cx + MathF.Cos(a1) * rr, cy + MathF.Sin(a1) * rr, 0.7f);
                }
            }
            return Draw(w, h, (u, v) =>
            {
                float a = alpha[Math.Clamp((int)(v * h), 0, h - 1) * w + Math.Clamp((int)(u * w), 0, w - 1)];
                return (235, 240, 245, (byte)(a * 220));
            });
        }

        /// <summary>An RGBA PNG from a colour per pixel (u, v in 0..1, v downwards).</summary>
        internal static byte[] Draw(int w, int h, Func<float, float, (byte R, byte G, byte B, byte A)> pixel)
        {
            var raw = new byte[h * (w * 4 + 1)];
            for (int y = 0; y < h; y++)
            {
                int row = y * (w * 4 + 1);
                for (int x = 0; x < w; x++)
                {
                    var (r, g, b, a) = pixel((x + 0.5f) / w, (y + 0.5f) / h);
                    int i = row + 1 + x * 4;
                    raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = a;
                }
            }
            using var zipped = new MemoryStream();
            using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            using var png = new MemoryStream();
            png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
            var header = new byte[13];
            WriteBig(header, 0, (uint)w);
            WriteBig(header, 4, (uint)h);
            header[8] = 8; header[9] = 6;
            Chunk(png, "IHDR", header);
            Chunk(png, "IDAT", zipped.ToArray());
            Chunk(png, "IEND", Array.Empty<byte>());
            return png.ToArray();
        }

        private static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            WriteBig(len, 0, (uint)data.Length);
            s.Write(len);
            var typed = new byte[4 + data.Length];
            for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
            data.CopyTo(typed, 4);
            s.Write(typed);
            var crc = new byte[4];
            WriteBig(crc, 0, Crc(typed));
            s.Write(crc);
        }

        private static void WriteBig(byte[] b, int at, uint v)
        {
            b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        }

        private static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var d in data)
            {
                c ^= d;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFF;
        }
    }
}

/// <summary>At death the view sinks and rolls over, as if the player fell at the post.</summary>
public sealed class death_view : Component
{
    public const float Length = 1.3f, Drop = 1.1f, Roll = 62f;

    private Transform? _camera;
    private Vector3 _startPos;
    private Quaternion _startRot;
    private float _t;

    protected override void OnEnable()
    {
        _camera = World.FindWithTag("MainCamera")?.Transform;
        if (_camera == null) return;
        _startPos = _camera.LocalPosition;
        _startRot = _camera.LocalRotation;
        _t = 0f;
    }

    // After the look controller and the shake have placed the camera this frame.
    protected override void LateUpdate()
    {
        if (_camera == null || !_camera.Owner.IsAlive) return;
        // Real time: the level's end stops game time soon after the death.
        _t = MathF.Min(_t + Time.UnscaledDeltaTime, Length);
        float k = _t / Length;
        float ease = 1f - (1f - k) * (1f - k);
        _camera.LocalPosition = _startPos - new Vector3(0, Drop * ease, 0);
        _camera.LocalRotation = _startRot * EulerMath.FromEuler(new Vector3(-10f * ease, 0, Roll * ease));
    }
}

/// <summary>
/// Keeps the hidden flash at full strength while the game runs. The health component clears the
/// flash's alpha whenever time stands still (the start panel, a pause) and gives it back only at
/// the end of a cooldown, so without this the first hit of a level would flash invisibly.
/// </summary>
public sealed class flash_ready : Component
{
    public UiImage? overlay;

    protected override void Update()
    {
        if (overlay == null || overlay.Enabled || Time.TimeScale < 0.1f || overlay.Color.A >= 1f) return;
        overlay.Color = overlay.Color.WithAlpha(1f);
    }
}

/// <summary>Removes its object some seconds after it appears.</summary>
public sealed class remove_after : Component
{
    public float seconds = 5f;

    protected override void Start() => Destroy(Owner, seconds);
}
