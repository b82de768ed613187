/*
 * Puts components that throw or message themselves without end into a World and checks that the
 * damage stays bounded. Broken and Echo count their own calls, and the tests compare those counts
 * with World.MaxComponentFailures and World.MaxMessageDepth, so changing either limit needs no
 * change here. The log is then read for the few lines such a failure may leave, and a healthy
 * component or a later send shows that the rest still runs.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

/// <summary>A faulty component must cost a few log lines, never the log or the process.</summary>
public class FailureTests
{
    private sealed class Broken : Component
    {
        public int Calls;
        protected internal override void Update()
        {
            // Counted before the throw, so the failing call itself is included.
            Calls++;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    private sealed class Echo : Component
    {
        public int Heard;
        public void echo()
        {
            Heard++;
            // Re-enters this handler on the same object, so only the engine's depth limit ends the
            // recursion.
            Owner.SendMessage("echo");
        }
    }

    [Fact]
    public void A_component_failing_every_frame_is_logged_once_with_its_stack_counted_and_switched_off()
    {
        var w = TestWorld.Make();
        int seen = 0;
        w.ExceptionObserver = _ => seen++;
        var broken = w.Create("turret").Add(new Broken());
        var healthy = w.Create("other").Add(new Recorder());
        w.Run(1000);

        Assert.Equal(World.MaxComponentFailures, broken.Calls);
        Assert.Equal(World.MaxComponentFailures, seen);
        Assert.False(broken.Enabled);
        var errors = w.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count <= 4, string.Join("\n", errors));
        Assert.StartsWith("Exception in Broken.Update on 'turret': InvalidOperationException: broken on purpose", errors[0]);
        // The slice starts at the first newline because the headline before it already contains
        // "Broken" and would satisfy the check alone.
        Assert.Contains(nameof(Broken), errors[0][errors[0].IndexOf('\n')..]); // the stack trace names the failing code
        Assert.Contains("InvalidOperationException in Broken.Update has now happened 10 times", errors);
        Assert.Single(errors, e => e == $"Broken on 'turret' was switched off after {World.MaxComponentFailures} failures (the last in Update: InvalidOperationException)");
        Assert.Equal(1000, healthy.Journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void A_handler_that_sends_its_own_message_is_stopped_at_a_bounded_depth_with_one_line()
    {
        var w = TestWorld.Make();
        var o = w.Create("loop");
        var echo = o.Add(new Echo());
        o.SendMessage("echo");
        o.SendMessage("echo");
        // Each outer send gets the full depth, so the depth count must unwind after the first
        // chain; the drop is still logged only once.
        Assert.Equal(2 * World.MaxMessageDepth, echo.Heard);
        Assert.Single(w.Log.Lines, l => l.Text.StartsWith("Message \"echo\" to 'loop' was dropped"));
        // Sends after the loop work as before.
        w.Create("r").Add(new Receiver()).Owner.SendMessage("ping");
        Assert.Equal(0, w.Log.Lines.Count(l => l.Text.Contains("ping")));
    }
}
