/*
 * Builds the helicopter, humvee, tank and boat meshes out of coloured boxes, cylinders and
 * spheres, and keeps finished meshes for reuse. A public method passes a key and a recipe to
 * Cached, which runs the recipe only when the key is new. Body shapes that have both a live and a
 * wrecked form share one private builder, so moving a shared box there changes both. The cache is
 * the one piece of changing state; the colours and rotations are fixed when the class initialises.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Content.Vehicles;

/// <summary>
/// Low-poly vehicle meshes, forward along +Z and standing on y = 0. Moving parts (rotors,
/// wheels, turrets) are separate meshes so their spinners can turn them.
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// Finished meshes by key. Nothing here removes an entry, so a mesh stays for the life of the
    /// process once built.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>
    /// Only the key is compared: a call whose key is already stored gets the stored mesh, and its
    /// recipe is not run. Two shapes under one key would therefore come out as whichever was asked
    /// for first.
    /// </summary>
    private static Mesh Cached(string key, Func<MeshBuilder> make)
    {
        // Dictionary does not allow unguarded concurrent writes. Building inside the lock also
        // stops two threads from making the same mesh twice, at the cost of other callers waiting
        // meanwhile.
        lock (Cache)
        {
            // The entry is written last, so a recipe that throws leaves no entry and the next call
            // tries again.
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make().Build(key);
            return m;
        }
    }

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    /// <summary>
    /// System.Numerics applies the left matrix first: the part turns about its own origin, then
    /// moves. Swapped, the offset would turn too; with AlongZ, an offset of (0, 0, 1.5) would end
    /// up at (0, -1.5, 0).
    /// </summary>
    private static Matrix4x4 Turned(Matrix4x4 rot, float x, float y, float z) => rot * At(x, y, z);
    /// <summary>
    /// Takes local +Y to +Z, which lays an upright cylinder forward as a barrel or pod.
    /// </summary>
    private static readonly Matrix4x4 AlongZ = Matrix4x4.CreateRotationX(MathF.PI / 2f);
    /// <summary>
    /// Takes local +Y to -X, not +X, so an offset in x marks the right-hand end of a wheel or axle.
    /// </summary>
    private static readonly Matrix4x4 AlongX = Matrix4x4.CreateRotationZ(MathF.PI / 2f);

    public static readonly Color Olive = Color.Hex("4f5a34"), OliveDark = Color.Hex("3a4227"), Sand = Color.Hex("b59a68");
    public static readonly Color Glass = Color.Hex("2c3e4e"), Steel = Color.Hex("3b3e40"), Tyre = Color.Hex("1e1e1e");
    /// <summary>
    /// Burnt also colours live rotors and gun barrels, so changing it alters more than the wrecks.
    /// </summary>
    public static readonly Color Burnt = Color.Hex("2a2622"), BurntLight = Color.Hex("4a4038"), Rust = Color.Hex("5e3a22");

    // ---- enemy helicopter ----

    /// <summary>The attack helicopter's body: fuselage, glazed nose, tail boom and fin, stub wings with rocket pods, skids.</summary>
    public static Mesh HeliBody(Color paint, Color trim) => Cached($"heli_body{paint}", () => HeliBodyBuilder(paint, trim, wrecked: false));

    /// <summary>
    /// The wrecked flag darkens the canopy and swaps the tail; the colours come from the caller, so
    /// a wreck must also pass burnt ones.
    /// </summary>
    private static MeshBuilder HeliBodyBuilder(Color paint, Color trim, bool wrecked)
    {
        var b = new MeshBuilder()
            .Box(new Vector3(0, 1.7f, 0.4f), new Vector3(2.2f, 2.0f, 4.4f), paint, trim)
            .Box(new Vector3(0, 1.35f, 3.1f), new Vector3(1.7f, 1.3f, 1.6f), paint)
            .Box(new Vector3(0, 2.05f, 2.55f), new Vector3(1.6f, 0.9f, 1.5f), wrecked ? Burnt : Glass)
            .Box(new Vector3(0, 2.85f, 0.3f), new Vector3(1.2f, 0.5f, 2.2f), trim)
            .Box(new Vector3(0, 1.4f, 0.2f), new Vector3(4.6f, 0.16f, 0.9f), trim)
            .Cylinder(Turned(AlongZ, 2.1f, 1.2f, -0.4f), 0.28f, 1.6f, 6, Steel)
            .Cylinder(Turned(AlongZ, -2.1f, 1.2f, -0.4f), 0.28f, 1.6f, 6, Steel)
            .Box(new Vector3(0.95f, 0.12f, 0.5f), new Vector3(0.12f, 0.12f, 4.4f), Steel)
            .Box(new Vector3(-0.95f, 0.12f, 0.5f), new Vector3(0.12f, 0.12f, 4.4f), Steel)
            .Box(new Vector3(0.7f, 0.45f, 1.5f), new Vector3(0.1f, 0.7f, 0.1f), Steel)
            .Box(new Vector3(-0.7f, 0.45f, 1.5f), new Vector3(0.1f, 0.7f, 0.1f), Steel)
            .Box(new Vector3(0.7f, 0.45f, -0.6f), new Vector3(0.1f, 0.7f, 0.1f), Steel)
            .Box(new Vector3(-0.7f, 0.45f, -0.6f), new Vector3(0.1f, 0.7f, 0.1f), Steel);
        if (!wrecked)
        {
            // The boom spans z -6.7 to -1.1 and the fuselage ends at -1.8, so they overlap by 0.7
            // and show no gap. The last cylinder is the mast under the separate rotor, which a
            // wreck lacks.
            b.Box(new Vector3(0, 2.1f, -3.9f), new Vector3(0.55f, 0.55f, 5.6f), paint)
             .Box(new Vector3(0, 2.9f, -6.5f), new Vector3(0.2f, 1.7f, 1.0f), paint)
             .Box(new Vector3(0, 2.25f, -6.1f), new Vector3(2.0f, 0.12f, 0.6f), trim)
             .Cylinder(Matrix4x4.CreateTranslation(0, 3.1f, 0.4f), 0.18f, 0.35f, 6, Steel);
        }
        else
        {
            // The boom broke off halfway.
            b.Box(new Vector3(0, 2.0f, -2.6f), new Vector3(0.55f, 0.5f, 2.6f), paint);
        }
        return b;
    }

    /// <summary>Four blades about the hub, in the XZ plane (spun about Y).</summary>
    public static Mesh MainRotor() => Cached("heli_rotor", () => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(11.5f, 0.06f, 0.38f), Burnt)
        .Box(Vector3.Zero, new Vector3(0.38f, 0.06f, 11.5f), Burnt)
        .Box(new Vector3(0, 0.05f, 0), new Vector3(0.6f, 0.2f, 0.6f), Steel));

    /// <summary>Two blades in the YZ plane (spun about X).</summary>
    public static Mesh TailRotor() => Cached("heli_tail_rotor", () => new MeshBuilder()
        .Box(Vector3.Zero, new Vector3(0.05f, 2.2f, 0.22f), Burnt)
        .Box(Vector3.Zero, new Vector3(0.05f, 0.22f, 2.2f), Burnt));

    /// <summary>A chin gun: a turret ball and a twin barrel pointing along +Z.</summary>
    public static Mesh ChinGun() => Cached("chin_gun", () => new MeshBuilder()
        .Sphere(Matrix4x4.Identity, 0.32f, 4, Steel)
        .Cylinder(Turned(AlongZ, 0.08f, 0, 0.1f), 0.05f, 1.2f, 5, Burnt)
        .Cylinder(Turned(AlongZ, -0.08f, 0, 0.1f), 0.05f, 1.2f, 5, Burnt));

    /// <summary>The shot-down helicopter: blackened, boom broken, rotor stubs.</summary>
    public static Mesh HeliWreck() => Cached("heli_wreck", () =>
    {
        var b = HeliBodyBuilder(Burnt, BurntLight, wrecked: true);
        // Two shortened blades, off centre, stand in for the 11.5-long rotor. The last box is the
        // broken-off half of the boom, lying low behind the 2.6-long stump that the builder
        // leaves.
        b.Box(new Vector3(1.2f, 3.0f, 0.8f), new Vector3(3.2f, 0.06f, 0.35f), Burnt)
         .Box(new Vector3(-0.6f, 3.0f, -0.9f), new Vector3(0.35f, 0.06f, 2.4f), Burnt)
         .Box(new Vector3(0.4f, 0.4f, -4.2f), new Vector3(0.55f, 0.5f, 2.6f), Burnt);
        return b;
    });

    // ---- humvee ----

    public static Mesh HumveeBody(Color paint) => Cached($"humvee_body{paint}", () => HumveeBuilder(paint, wrecked: false));

    private static MeshBuilder HumveeBuilder(Color paint, bool wrecked)
    {
        // A wreck's paint is already Burnt, so its cabin uses that directly rather than darkening
        // it again.
        var dark = wrecked ? Burnt : paint * 0.8f;
        // The windscreen's front face is at z 1.05 and the cabin's at 1.0; that small step keeps
        // the glass visible instead of buried in the cabin.
        var b = new MeshBuilder()
            .Box(new Vector3(0, 0.95f, 0), new Vector3(2.2f, 0.7f, 4.8f), paint, paint * 1.08f)
            .Box(new Vector3(0, 1.15f, 1.75f), new Vector3(2.1f, 0.35f, 1.3f), paint * 1.05f)
            .Box(new Vector3(0, 1.65f, -0.2f), new Vector3(2.0f, 0.75f, 2.4f), dark)
            .Box(new Vector3(0, 1.65f, 1.02f), new Vector3(1.9f, 0.55f, 0.06f), wrecked ? Burnt : Glass)
            .Box(new Vector3(0, 0.75f, 2.45f), new Vector3(2.0f, 0.35f, 0.15f), Steel)
            .Box(new Vector3(0, 2.15f, -0.3f), new Vector3(0.9f, 0.3f, 0.9f), Steel);
        // A live body has no wheels, since they are separate meshes that spin. A wreck's are baked
        // in, with hubs at 0.35 and radius 0.42, so they sink slightly below y = 0.
        if (wrecked)
            foreach (var (x, z) in new[] { (1.05f, 1.55f), (-1.05f, 1.55f), (1.05f, -1.55f), (-1.05f, -1.55f) })
                b.Cylinder(Turned(AlongX, x, 0.35f, z), 0.42f, 0.4f, 6, Burnt);
        return b;
    }

    /// <summary>A wheel about the X axis, centred on the hub.</summary>
    public static Mesh Wheel(float radius = 0.48f, float width = 0.42f) => Cached($"wheel{radius}:{width}", () => new MeshBuilder()
        .Cylinder(Turned(AlongX, width / 2f, 0, 0), radius, width, 8, Tyre)
        .Box(Vector3.Zero, new Vector3(width + 0.02f, radius * 0.5f, radius * 0.5f), Steel));

    /// <summary>The roof gun of the humvee: a pintle and a barrel along +Z behind a shield.</summary>
    public static Mesh RoofGun() => Cached("roof_gun", () => new MeshBuilder()
        .Box(new Vector3(0, 0, 0), new Vector3(0.25f, 0.3f, 0.6f), Steel)
        .Cylinder(Turned(AlongZ, 0, 0.05f, 0.3f), 0.06f, 1.1f, 5, Burnt)
        .Box(new Vector3(0, 0.15f, 0.45f), new Vector3(0.9f, 0.5f, 0.05f), OliveDark));

    public static Mesh HumveeWreck() => Cached("humvee_wreck", () => HumveeBuilder(Burnt, wrecked: true));

    // ---- tank ----

    public static Mesh TankHull(Color paint) => Cached($"tank_hull{paint}", () => TankHullBuilder(paint, Tyre));

    /// <summary>
    /// The track colour is a parameter so that the wreck can blacken its tracks along with the
    /// hull.
    /// </summary>
    private static MeshBuilder TankHullBuilder(Color paint, Color track)
    {
        var b = new MeshBuilder()
            .Box(new Vector3(0, 1.05f, 0), new Vector3(3.0f, 0.9f, 6.4f), paint, paint * 1.1f)
            .Box(new Vector3(0, 0.9f, 3.35f), new Vector3(2.8f, 0.6f, 0.5f), paint * 0.9f)
            .Box(new Vector3(1.65f, 0.55f, 0), new Vector3(0.7f, 1.0f, 6.6f), track)
            .Box(new Vector3(-1.65f, 0.55f, 0), new Vector3(0.7f, 1.0f, 6.6f), track)
            .Box(new Vector3(1.65f, 1.1f, 0), new Vector3(0.8f, 0.1f, 6.4f), paint * 0.85f)
            .Box(new Vector3(-1.65f, 1.1f, 0), new Vector3(0.8f, 0.1f, 6.4f), paint * 0.85f);
        for (int i = 0; i < 5; i++)
        {
            // Five wheels, 1.3 apart and centred on the hull: z = -2.6, -1.3, 0, 1.3, 2.6. A new
            // count needs a new start value to stay centred.
            float z = -2.6f + i * 1.3f;
            b.Cylinder(Turned(AlongX, 2.03f, 0.45f, z), 0.36f, 0.06f, 6, Steel);
            // Not the mirror of 2.03, because AlongX points to -X on both sides. Growing 0.06 from
            // their bases, the discs cover 2.03 to 1.97 and -1.97 to -2.03, straddling the track
            // faces at 2.0 and -2.0.
            b.Cylinder(Turned(AlongX, -1.97f, 0.45f, z), 0.36f, 0.06f, 6, Steel);
        }
        return b;
    }

    /// <summary>The turret, centred on its ring, with the gun along +Z.</summary>
    public static Mesh TankTurret(Color paint) => Cached($"tank_turret{paint}", () => new MeshBuilder()
        .Box(new Vector3(0, 0.4f, -0.2f), new Vector3(2.2f, 0.8f, 2.8f), paint, paint * 1.1f)
        .Box(new Vector3(0, 0.35f, 1.35f), new Vector3(1.6f, 0.6f, 0.5f), paint * 0.9f)
        .Cylinder(Turned(AlongZ, 0, 0.45f, 1.5f), 0.13f, 3.6f, 6, paint * 0.8f)
        .Cylinder(Turned(AlongZ, 0, 0.45f, 4.7f), 0.18f, 0.5f, 6, Steel)
        .Box(new Vector3(0.5f, 0.9f, -0.6f), new Vector3(0.6f, 0.25f, 0.6f), Steel));

    public static Mesh TankWreck() => Cached("tank_wreck", () =>
    {
        var b = TankHullBuilder(Burnt, Burnt);
        // The turret blown askew.
        b.Box(Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationZ(0.25f) * At(0.4f, 1.9f, -0.4f), new Vector3(2.2f, 0.8f, 2.8f), BurntLight);
        // AlongZ must come first: yawing a cylinder that is still upright only spins it about its
        // own axis, and the gun would point straight ahead. The 0.6 radians match the turret's
        // yaw, about 34 degrees.
        b.Cylinder(AlongZ * Matrix4x4.CreateRotationY(0.6f) * At(1.2f, 2.0f, 1.0f), 0.13f, 3.0f, 6, Burnt);
        return b;
    });

    // ---- enemy boat ----

    public static Mesh BoatHull(Color paint) => Cached($"eboat{paint}", () => BoatBuilder(paint, wrecked: false));

    private static MeshBuilder BoatBuilder(Color paint, bool wrecked)
    {
        var deck = wrecked ? Burnt : Color.Hex("7a6a52");
        // The hull spans y -0.45 to 0.65, so part of it lies below y = 0. The side rails start at
        // exactly 0.65; raise the hull and they must move with it. Three boxes of width 2.8, 2.0
        // and 1.0 step the bow to a point.
        var b = new MeshBuilder()
            .Box(new Vector3(0, 0.1f, -0.4f), new Vector3(2.8f, 1.1f, 6.4f), paint, deck)
            .Box(new Vector3(0, 0.15f, 3.3f), new Vector3(2.0f, 1.0f, 1.4f), paint * 0.95f, deck)
            .Box(new Vector3(0, 0.2f, 4.3f), new Vector3(1.0f, 0.8f, 0.8f), paint * 0.9f)
            .Box(new Vector3(1.35f, 0.85f, -0.4f), new Vector3(0.1f, 0.4f, 6.4f), paint * 1.1f)
            .Box(new Vector3(-1.35f, 0.85f, -0.4f), new Vector3(0.1f, 0.4f, 6.4f), paint * 1.1f);
        // The live boat gets a cabin, a window set just proud of its front face and a block at the
        // stern; a wreck keeps only a low, off-centre remnant.
        if (!wrecked)
            b.Box(new Vector3(0, 1.25f, -2.6f), new Vector3(1.6f, 1.1f, 1.4f), Color.Hex("c9ccc4"))
             .Box(new Vector3(0, 1.45f, -1.88f), new Vector3(1.4f, 0.4f, 0.05f), Glass)
             .Box(new Vector3(0, -0.15f, -3.8f), new Vector3(0.6f, 0.6f, 0.6f), Steel);
        else
            b.Box(new Vector3(0.3f, 0.9f, -2.4f), new Vector3(1.2f, 0.6f, 1.2f), BurntLight);
        return b;
    }

    public static Mesh BoatWreck() => Cached("eboat_wreck", () => BoatBuilder(Burnt, wrecked: true));
}
