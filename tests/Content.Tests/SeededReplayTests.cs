/*
 * Runs the same scene twice from seed 11 for 600 frames and compares the name and position of the
 * mesh renderers found. Run launches a fresh world each time and, in the assault scene, clicks the
 * start button first so that the mission is played.
 */
using System.Numerics;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>A seed and a fixed step give the same run twice: what --seed promises.</summary>
public class SeededReplayTests
{
    private static List<(string, Vector3)> Run(string scene, int level, int frames)
    {
        var w = GameplayWorld.Launch(scene, level, seed: 11);
        if (scene == AssaultScene.Name) Pointer.Click(w, Pointer.Button(w, "start_btn"));
        w.Run(frames);
        // Sorting by name and then by coordinates makes the comparison independent of the order in
        // which FindAll returns objects.
        return w.FindAll<MeshRenderer>().Select(r => (r.Owner.Name, r.Transform.Position)).OrderBy(p => p.Name, StringComparer.Ordinal)
            .ThenBy(p => p.Position.X).ThenBy(p => p.Position.Y).ThenBy(p => p.Position.Z).ToList();
    }

    [Theory]
    [InlineData("sandbox", 1)]
    [InlineData(AssaultScene.Name, 2)]
    public void The_same_seed_replays_the_same_run(string scene, int level)
    {
        var a = Run(scene, level, 600);
        var b = Run(scene, level, 600);
        Assert.True(a.Count > 10, $"{a.Count} objects compared");
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"{a[i]} differs from {b[i]}");
    }
}
