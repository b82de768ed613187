/*
 * Covers how SendMessage, SendMessageUpwards and BroadcastMessage find public methods by name on
 * an object's components, fit the argument to the parameter and report what goes wrong. Most tests
 * start from Tree, a parent and child with one Receiver each, and read the Got lists to see who
 * heard what. The return value tells whether anything answered, and the world's log holds the
 * complaints. The last test measures allocations, so its receiver only counts.
 */
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// Builds a fresh world on each call, so lists and log start empty; the child hangs under the
    /// parent, which the upward and broadcast sends rely on.
    /// </summary>
    private static (World w, SceneObject parent, SceneObject child, Receiver onParent, Receiver onChild) Tree()
    {
        var w = TestWorld.Make();
        var parent = w.Create("parent");
        var child = w.Create("child", parent);
        return (w, parent, child, parent.Add(new Receiver()), child.Add(new Receiver()));
    }

    [Theory]
    [InlineData("damage_is", 12.5f, "damage_is:12.5")]
    [InlineData("damage_is", 10000, "damage_is:10000")]   // a whole number reaches a real parameter
    [InlineData("whole", 7.9f, "whole:7")]                 // a real truncates toward zero
    [InlineData("flag", true, "flag:True")]
    [InlineData("named", "hello", "named:hello")]
    [InlineData("ping", 3, "ping")]                         // no parameter: the argument is ignored
    public void A_message_reaches_the_operation_with_its_argument(string name, object? arg, string expected)
    {
        var (w, parent, _, onParent, _) = Tree();
        // The theory delivers its arguments as plain objects, so MessageArg.Of wraps them at run
        // time; the typed overloads are exercised in the tests below.
        bool answered = arg == null ? parent.SendMessage(name) : parent.SendMessage(name, MessageArg.Of(arg));
        Assert.True(answered);
        Assert.Equal(new[] { expected }, onParent.Got);
    }

    [Theory]
    [InlineData("secret")]   // a private helper
    public void Only_public_operations_answer_messages(string name)
    {
        var (w, parent, _, onParent, _) = Tree();
        // With DontRequireReceiver a miss is not logged, so the false result and the empty list
        // are the evidence.
        Assert.False(parent.SendMessage(name, SendOptions.DontRequireReceiver));
        Assert.Empty(onParent.Got);
    }

    [Fact]
    public void The_engines_own_components_do_not_answer_game_messages()
    {
        // An interface sound called "Play" goes to the camera, which also carries a source with a
        // public Play: only the game's component may take it, and the source must not complain.
        var (w, parent, _, onParent, _) = Tree();
        parent.Add(new AudioSource());
        parent.Add(new Animator());

        // The control case: the Receiver on the same object still answers, so the two refusals
        // below come from whose component it is and not from a broken lookup.
        Assert.True(parent.SendMessage("ping"));
        Assert.False(parent.SendMessage("Play", SendOptions.DontRequireReceiver));
        Assert.False(parent.SendMessage("Stop", SendOptions.DontRequireReceiver));
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void A_missing_receiver_is_logged_only_when_required()
    {
        var (w, parent, _, _, _) = Tree();
        Assert.False(parent.SendMessage("nobody_home", SendOptions.DontRequireReceiver));
        Assert.Empty(w.Log.Lines);
        // The same unknown name again with the default options: the result is still false, but now
        // a line is logged.
        Assert.False(parent.SendMessage("nobody_home"));
        Assert.True(w.Log.Contains("SendMessage nobody_home has no receiver!"));
    }

    [Fact]
    public void Upwards_goes_to_parents_and_broadcast_to_children()
    {
        var (w, parent, child, onParent, onChild) = Tree();
        // The send starts at the child itself and then climbs, so both lists get the entry.
        child.SendMessageUpwards("ping");
        Assert.Equal(new[] { "ping" }, onParent.Got);
        Assert.Equal(new[] { "ping" }, onChild.Got);
        // A broadcast likewise includes the object it starts from, not only its children.
        parent.BroadcastMessage("whole", 4);
        Assert.Equal(new[] { "ping", "whole:4" }, onParent.Got);
        Assert.Equal(new[] { "ping", "whole:4" }, onChild.Got);
        parent.SendMessage("ping");
        Assert.Equal(2, onChild.Got.Count); // a plain send stays on its object
    }

    [Fact]
    public void Disabled_components_hear_messages_but_inactive_objects_do_not()
    {
        var (w, parent, child, onParent, onChild) = Tree();
        // Enabled belongs to one component and does not block messages; SetActive below belongs to
        // the whole object and does.
        onParent.Enabled = false;
        parent.SendMessage("ping");
        Assert.Equal(new[] { "ping" }, onParent.Got);
        child.SetActive(false);
        parent.BroadcastMessage("ping");
        Assert.Empty(onChild.Got);
    }

    [Fact]
    public void Every_component_with_the_operation_answers_and_a_throw_is_contained()
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        var a = o.Add(new Receiver());
        // Two components of one type: delivery must go on after the first match.
        var b = o.Add(new Receiver());
        o.SendMessage("ping");
        Assert.Single(a.Got);
        Assert.Single(b.Got);
        // Both receivers throw here, yet the send returns normally and the exception shows up only
        // in the log.
        o.SendMessage("boom");
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void An_argument_that_fits_no_parameter_is_logged_not_thrown()
    {
        var (w, parent, _, onParent, _) = Tree();
        // An int cannot become a SceneObject, so the method is found but not called. The second
        // send, with a real object, shows that the name and method do work.
        parent.SendMessage("target", 5);
        Assert.Empty(onParent.Got);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("Failed to call function target"));
        parent.SendMessage("target", parent);
        Assert.Equal(new[] { "target:parent" }, onParent.Got);
    }

    [Fact]
    public void Sending_common_arguments_allocates_nothing()
    {
        var (w, parent, _, onParent, _) = Tree();
        onParent.Got = new List<string>(4);
        var sink = parent.Add(new CountingReceiver());
        // Warm-up with a float and an int, so that first-use costs of both argument kinds fall
        // outside the measured rounds.
        parent.SendMessage("count", 1f);
        parent.SendMessage("count", 2);
        // The best of three rounds: the runtime's own tiering may allocate once on this thread
        // while the loop is being recompiled, which is not the sends' doing.
        long bytes = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                parent.SendMessage("count", 1.5f);
                // Boxing this int would cost about 24 bytes a time, or 24,000 a round, far over
                // the limit checked below.
                parent.SendMessage("count", i);
                parent.SendMessage("tick", SendOptions.DontRequireReceiver);
            }
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Two warm-up sends plus 3 rounds of 1000 passes with 3 sends each: 2 + 9000 = 9002. This
        // proves that the measured sends were delivered.
        Assert.Equal(9002, sink.Count);
        Assert.True(bytes < 1024, $"allocated {bytes} bytes");
    }

    private sealed class CountingReceiver : Component
    {
        /// <summary>
        /// A plain counter, because a list that grows would allocate and spoil the measurement.
        /// </summary>
        public int Count;
        public void count(float x) => Count++;
        public void tick() => Count++;
    }
}
