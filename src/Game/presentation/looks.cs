using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>Turns the scene's sky slowly, one way or the other at a speed drawn when the scene starts.</summary>
public sealed class sky_box_rotation : Component
{
    public float speed;
    public SkyMaterial? skybox;

    protected override void Awake() => speed = Random.Range(-3.5f, 3.5f);

    protected override void Update()
    {
        // Read each frame: the level's mood may put up another sky after this wakes.
        skybox = World.Scenes.Active.Render.Skybox;
        skybox?.SetFloat("_Rotation", (float)Time.Time * speed);
    }
}

/// <summary>Drifts its image's colour towards a fresh random colour every frame.</summary>
public sealed class randomColor : Component
{
    public float speed = 0.5f;
    public UiImage? image;

    protected override void Awake() => image = GetComponent<UiImage>();

    protected override void Update()
    {
        if (image == null) return;
        var target = new Color(Random.Range(0f, 1f), Random.Range(0f, 1f), Random.Range(0f, 1f));
        image.Color = Color.Lerp(image.Color, target, Math.Clamp(speed * Time.DeltaTime, 0f, 1f));
    }
}

/// <summary>Blinks its text: shown from half a second into each second, hidden at the second.</summary>
public sealed class BlinkingText : Component
{
    public float timer;
    private UiText? _text;

    protected override void Awake() => _text = GetComponent<UiText>();

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= 0.5f && _text != null) _text.Enabled = true;
        if (timer >= 1f)
        {
            if (_text != null) _text.Enabled = false;
            timer = 0f;
        }
    }
}

/// <summary>
/// Every <see cref="_Time"/> seconds puts a random one of its pictures into its material's main
/// texture, so every surface showing that material (a billboard, a screen) changes with it.
/// </summary>
public sealed class ChangingTextturesOfMaterial : Component
{
    public Material? _MyMat;
    public string[] _Textures = Array.Empty<string>();
    public float _Time = 5f;
    public bool CanStart;
    public float TimeLeft;

    protected override void OnEnable()
    {
        CanStart = true;
        TimeLeft = _Time;
    }

    protected override void Update()
    {
        if (!CanStart) return;
        TimeLeft -= Time.DeltaTime;
        if (TimeLeft > 0f) return;
        // No pictures is a set-up mistake; the surface keeps what it shows instead of failing.
        if (_MyMat != null && _Textures.Length > 0) _MyMat.SetTexture(Material.MainTex, _Textures[Random.Range(0, _Textures.Length)]);
        TimeLeft = _Time;
    }

    /// <summary>
    /// Shows one picture by its number (what a texture switch sends) and starts the wait for the
    /// next change over, so a picture chosen by hand is not replaced a moment later. A number out
    /// of range changes nothing.
    /// </summary>
    public void change_tex(int no)
    {
        if (_MyMat == null || no < 0 || no >= _Textures.Length) return;
        _MyMat.SetTexture(Material.MainTex, _Textures[no]);
        TimeLeft = _Time;
    }
}

/// <summary>Slows one clip of its legacy animation to 0.3 of its speed.</summary>
public sealed class animation_acc_time : Component
{
    public string animation_name = "";
    public LegacyAnimation? anim_com;

    protected override void Awake()
    {
        anim_com = GetComponent<LegacyAnimation>();
        if (anim_com != null && anim_com.Contains(animation_name)) anim_com[animation_name].Speed = 0.3f;
    }
}

/// <summary>Answers "fade_in" by cross-fading its legacy animation to the clip it names.</summary>
public sealed class fade : Component
{
    public string anim_name = "";
    public LegacyAnimation? anim;
    /// <summary>Seconds of the cross-fade; a short blink wants its clip at full weight at once.</summary>
    public float fade_length = 0.3f;

    protected override void Awake() => anim = GetComponent<LegacyAnimation>();

    public void fade_in() => anim?.CrossFade(anim_name, fade_length);
}

/// <summary>Keeps its state machine running, except while a cross-promotion interstitial covers the screen.</summary>
public sealed class check : Component
{
    public Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (!Custom_Interstitial.custom_ins_started && anim != null && !anim.Enabled) anim.Enabled = true;
    }
}

/// <summary>
/// Takes the mesh colliders out of the scene when created: the scenery's box colliders are what
/// rays and soldiers need, and mesh colliders only cost. The engine draws no shadows, so there is
/// nothing to switch off for them.
/// </summary>
public sealed class env_component_toner : Component
{
    protected override void Start()
    {
        foreach (var c in World.FindAll<MeshCollider>(includeInactive: true)) c.Owner.RemoveComponent(c);
    }
}

/// <summary>
/// Keeps a few decorative enemies in the sky: while fewer than <see cref="ObjectCount"/> objects
/// tagged "Enemy" exist, one more arrives every <see cref="TimeSpawn"/> seconds, 20 units up and
/// scattered round this point, at a random size.
/// </summary>
public sealed class Spawner : Component
{
    public SceneObject? parent;
    public Template? ObjectSpawn;
    public float TimeSpawn = 20f;
    public float ObjectCount;
    public int Radiun;
    public float timeSpawnTemp;

    protected override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Visible = false;
    }

    protected override void Update()
    {
        if (ObjectSpawn == null || World.CountWithTag("Enemy") >= ObjectCount || (float)Time.Time < timeSpawnTemp + TimeSpawn) return;
        var p = Transform.Position + new Vector3(Random.Range(-Radiun, Radiun), 20f, Random.Range(-Radiun, Radiun));
        var o = Spawn(ObjectSpawn, p, Quaternion.Identity, parent);
        // Scaled by the factor, so a template built small for this stays in proportion.
        o.Transform.LocalScale *= Random.Range(5, 20);
        timeSpawnTemp = (float)Time.Time;
    }
}
