using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>Switches other objects on and off with this one; the mirror image on disable only when asked.</summary>
public sealed class ObjectsEnablingOrDisabling : Component
{
    public SceneObject? EnableWithThis, DisableWithThis;
    public SceneObject?[] EnableWithThisMultiple = Array.Empty<SceneObject?>();
    public SceneObject?[] DisableWithThisMultiple = Array.Empty<SceneObject?>();
    public bool NeedOnDisable;

    protected override void OnEnable() => Apply(on: true);

    protected override void OnDisable()
    {
        if (NeedOnDisable) Apply(on: false);
    }

    private void Apply(bool on)
    {
        EnableWithThis?.SetActive(on);
        DisableWithThis?.SetActive(!on);
        foreach (var o in EnableWithThisMultiple)
            if (o != null && o.ActiveInHierarchy != on) o.SetActive(on);
        foreach (var o in DisableWithThisMultiple)
            if (o != null && o.ActiveInHierarchy == on) o.SetActive(!on);
    }
}

/// <summary>Switches its own object off <see cref="Time"/> seconds after each enable.</summary>
public sealed class OffAfter : Component
{
    // The scenes set it under this name; inside this component it stands for the delay, not the clock.
    public new float Time = 1f;

    // The call is not stopped when the object goes off, so a banner shown again before the last
    // showing's time was up would vanish early: each showing starts the wait afresh.
    protected override void OnEnable()
    {
        CancelInvoke(nameof(OFF));
        Invoke(nameof(OFF), Time);
    }

    public void OFF() => Owner.SetActive(false);
}

/// <summary>Switches its own object off <see cref="disable_after"/> seconds after each enable.</summary>
public sealed class diable_after : Component
{
    public float disable_after = 1.5f;

    // Restarted on each showing, as with OffAfter.
    protected override void OnEnable()
    {
        CancelInvoke(nameof(disable));
        Invoke(nameof(disable), disable_after);
    }

    public void disable() => Owner.SetActive(false);
}

/// <summary>
/// Hides its mesh when created and shows it again a moment after its first frame, by which time
/// it has left its parent (unless it rides a boat) and sits where it will stay.
/// </summary>
public sealed class enable_after : Component
{
    public bool is_boat;
    public MeshRenderer? mesh;

    protected override void Awake()
    {
        mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Visible = false;
    }

    protected override void Start()
    {
        if (!is_boat) Transform.Detach();
        Invoke(nameof(enable_mesh), 0.03f);
    }

    public void enable_mesh()
    {
        if (mesh != null) mesh.Visible = true;
    }
}

/// <summary>Shows a panel while this object is enabled.</summary>
public sealed class enable_on_oiff : Component
{
    public SceneObject? PANEL_OBJ;

    protected override void OnEnable() => PANEL_OBJ?.SetActive(true);
    protected override void OnDisable() => PANEL_OBJ?.SetActive(false);
}

/// <summary>The victory panel's flourish: its animators start, the objects in the way go, the level badge shows, its sound plays.</summary>
public sealed class Success_animator : Component
{
    public Animator?[] anim = Array.Empty<Animator?>();
    public SceneObject?[] disable = Array.Empty<SceneObject?>();
    public SceneObject? level_obj;

    protected override void OnEnable()
    {
        foreach (var a in anim) a?.SetBool("Parent_active", true);
        foreach (var o in disable) o?.SetActive(false);
        level_obj?.SetActive(true);
        if (GameManager1.sound_volume > 0f) GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>Leaves its parent when created.</summary>
public sealed class remove_parent : Component
{
    protected override void Awake() => Transform.Detach();
}

/// <summary>Leaves its parent when created (a second name the scenes use).</summary>
public sealed class disbale_parent : Component
{
    protected override void Awake() => Transform.Detach();
}

/// <summary>Turns to face the object tagged "look" when created.</summary>
public sealed class lookat : Component
{
    public SceneObject? look;

    protected override void Start()
    {
        look = World.FindWithTag("look");
        if (look != null) Transform.LookAt(look.Transform.Position);
    }
}

/// <summary>Passes a texture number on to another object as "change_tex".</summary>
public sealed class texture_no : Component
{
    public SceneObject? obj;

    public void texture_is(int no) => obj?.SendMessage(nameof(ChangingTextturesOfMaterial.change_tex), no, SendOptions.DontRequireReceiver);
}
