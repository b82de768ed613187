/*
 * Supplies the components and the world factory that the engine tests share. Recorder and Receiver
 * write each call they get as text into a list, so a test can check which calls arrived, with what
 * argument and in what order, by comparing strings.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

/// <summary>Records every lifecycle call it receives, in order, into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Each Recorder starts with its own list; to see the order across several, assign them one
    /// list and different Ids.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";

    private void Note(string what) => Journal.Add(Id + "." + what);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class Receiver : Component
{
    public List<string> Got = new();

    public void ping() => Got.Add("ping");
    /// <summary>
    /// The invariant culture keeps 12.5 as "12.5" where the local decimal sign is a comma.
    /// </summary>
    public void damage_is(float amount) => Got.Add("damage_is:" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void whole(int n) => Got.Add("whole:" + n);
    public void flag(bool b) => Got.Add("flag:" + b);
    public void named(string s) => Got.Add("named:" + s);
    public void target(SceneObject o) => Got.Add("target:" + o.Name);
    /// <summary>
    /// Private on purpose: a message with this name must find no receiver.
    /// </summary>
    private void secret() => Got.Add("secret");
    public void later() => Got.Add("later@" + World.Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void boom() => throw new InvalidOperationException("boom");
}

public static class TestWorld
{
    public static World Make(int seed = 1) => new(new WorldOptions { Seed = seed });
}
