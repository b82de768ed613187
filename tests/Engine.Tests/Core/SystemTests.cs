/*
 * Checks that a system may add another while systems are being updated: the new one is not updated
 * in that frame, and joins in the next.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class SystemTests
{
    private sealed class Adder : IWorldSystem
    {
        public World? W;
        public int Updates;
        public void Update(float dt)
        {
            Updates++;
            // Creates Late on the first call, in the middle of the update pass, and finds the same
            // one on later calls.
            W?.System<Late>();
        }
    }

    private sealed class Late : IWorldSystem
    {
        public int Updates;
        public void Update(float dt) => Updates++;
    }

    [Fact]
    public void A_system_added_while_another_runs_joins_from_the_next_frame()
    {
        var w = TestWorld.Make();
        var adder = w.AddSystem(new Adder());
        adder.W = w;
        w.Step(0.01f);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        var late = w.GetSystem<Late>()!;
        Assert.Equal(0, late.Updates);
        w.Step(0.01f);
        Assert.Equal(1, late.Updates);
    }
}
