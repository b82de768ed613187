/*
 * Checks the timing of sequences, which are iterators resumed by the world, and of calls delayed
 * by name. The small components here log when they are resumed, and the tests run a counted number
 * of frames, 1/60 s long by default, then compare the log with the frame or time expected. Waits
 * follow game time unless another clock is asked for, so the time scale stretches or stops them.
 * Where a delay ends right on a frame boundary, some tests run one frame more, so that float
 * rounding does not decide the result.
 */
using System.Collections;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Seq : Component
    {
        public new List<string> Log = new();
        public SequenceClock Clock = SequenceClock.GameTime;

        /// <summary>
        /// Goes through the kinds of wait in turn: half a second, one frame, then a nested iterator
        /// that must finish before "end" is logged.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("start");
            yield return Wait.Seconds(0.5f);
            Log.Add("after 0.5s@" + World.Time.FrameCount);
            yield return null;
            Log.Add("next frame@" + World.Time.FrameCount);
            yield return Inner();
            Log.Add("end");
        }

        private IEnumerator Inner()
        {
            yield return Wait.Frames(2);
            Log.Add("inner@" + World.Time.FrameCount);
        }

        public IEnumerator UntilFlag()
        {
            // The condition is read again while the sequence waits, so a test can set Flag after
            // the start and have it noticed.
            yield return Wait.Until(() => Flag);
            Log.Add("flag seen");
        }

        public bool Flag;
    }

    [Theory]
    [InlineData(1f, 30)]    // 0.5 s of game time at 60 fps
    [InlineData(0.5f, 60)]  // half speed: twice the frames
    public void Timed_sequences_follow_game_time(float scale, int framesFor500ms)
    {
        var w = TestWorld.Make();
        var s = w.Create("o").Add(new Seq());
        w.Time.TimeScale = scale;
        w.Step(1f / 60f);
        // StartSequence runs the body up to its first yield at once, which is why "start" is
        // logged before any further step.
        s.StartSequence(s.Waits());
        Assert.Equal(new[] { "start" }, s.Log);
        // At scale 1 a frame adds 1/60 s, so 0.5 s takes 30 frames; at 0.5 it adds 1/120 s and
        // takes 60. One frame short of that, the log must still hold only "start".
        w.Run(framesFor500ms - 1);
        Assert.Single(s.Log);
        w.Run(1);
        Assert.Equal(2, s.Log.Count);
        // The single-frame wait and the two frames of Inner need three frames, so four are enough
        // to reach "end".
        w.Run(4);
        Assert.Equal("end", s.Log[^1]);
    }

    [Fact]
    public void Sequences_and_delayed_calls_stand_still_at_time_scale_zero_unless_unscaled()
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        var scaled = o.Add(new Seq());
        var frames = o.Add(new Seq());
        var r = o.Add(new Receiver());
        w.Step(1f / 60f);
        scaled.StartSequence(scaled.Waits());
        frames.StartSequence(frames.Waits(), SequenceClock.Frames);
        r.Invoke("later", 0.1f);
        w.Time.TimeScale = 0f;
        // 120 frames are 2 s of real time but no game time. The sequence on the frame clock runs
        // to its end, while the other sequence and the delayed call stay where they were.
        w.Run(120);
        Assert.Single(scaled.Log);
        Assert.Equal("end", frames.Log[^1]);
        Assert.Empty(r.Got);
        w.Time.TimeScale = 1f;
        // 7 frames are about 0.117 s, just past the 0.1 s delay, so the call had kept its full
        // delay through the pause.
        w.Run(7);
        Assert.Single(r.Got);
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_and_can_be_cancelled()
    {
        var w = TestWorld.Make();
        var r = w.Create("o").Add(new Receiver());
        r.Invoke("later", 0.25f);
        r.Invoke("ping", 0.25f);
        Assert.True(r.IsInvoking("ping"));
        r.CancelInvoke("ping");
        Assert.False(r.IsInvoking("ping"));
        w.Run(14, 1f / 60f); // 0.233 s
        Assert.Empty(r.Got);
        // 15 frames land right on 0.25 s, so the second frame covers rounding.
        w.Run(2, 1f / 60f);
        Assert.Equal(new[] { "later@0.25" }, r.Got);
        w.Run(60);
        Assert.Single(r.Got);
    }

    [Fact]
    public void Repeating_calls_and_unknown_operations()
    {
        var w = TestWorld.Make();
        var r = w.Create("o").Add(new Receiver());
        r.InvokeRepeating("ping", 0f, 0.1f);
        w.Run(30, 1f / 60f); // 0.5 s
        // Calls fall due at 0, 0.1, 0.2, 0.3, 0.4 and 0.5 s. The last lies on the edge of the run,
        // so both five and six are accepted.
        Assert.InRange(r.Got.Count, 5, 6);
        r.CancelInvoke();
        // An unknown name is logged by Invoke itself, before any frame runs, and does not throw.
        r.Invoke("no_such_operation", 0.1f);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("no_such_operation"));
        w.Run(10);
        Assert.InRange(r.Got.Count, 5, 6);
    }

    [Fact]
    public void A_repeating_call_with_interval_zero_runs_every_frame()
    {
        var w = TestWorld.Make();
        var r = w.Create("o").Add(new Receiver());
        // An interval of zero must still give one call per frame, not an endless loop inside the
        // first: 10 frames, 10 calls.
        r.InvokeRepeating("ping", 0f, 0f);
        w.Run(10);
        Assert.Equal(10, r.Got.Count);
    }

    private sealed class FrameCounter : Component
    {
        public int N;
        public readonly List<int> Resumed = new();

        // Started from an update, as the game's own sequences are.
        protected internal override void Update()
        {
            // The exact comparison starts a single sequence, in frame 2. With N = 3 it logs 2,
            // then 5.
            if (World.Time.FrameCount == 2) StartSequence(WaitFrames());
        }

        private IEnumerator WaitFrames()
        {
            Resumed.Add(World.Time.FrameCount);
            yield return Wait.Frames(N);
            Resumed.Add(World.Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void Waiting_n_frames_resumes_exactly_n_frames_later(int n)
    {
        var w = TestWorld.Make();
        var c = w.Create("o").Add(new FrameCounter { N = n });
        w.Run(n + 6);
        Assert.Equal(new[] { 2, 2 + n }, c.Resumed);
    }

    [Fact]
    public void Named_sequences_stop_by_name_and_with_their_object()
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        var s = o.Add(new Seq());
        s.StartSequence("waiting", s.UntilFlag());
        // Stopped while the flag is still false, so setting the flag afterwards has nothing left
        // to wake.
        s.StopSequence("waiting");
        s.Flag = true;
        w.Run(3);
        Assert.Empty(s.Log);

        s.Flag = false;
        s.StartSequence("waiting", s.UntilFlag());
        o.SetActive(false); // deactivation ends its sequences
        o.SetActive(true);
        s.Flag = true;
        w.Run(3);
        Assert.Empty(s.Log);

        // Shows that a set flag does get noticed within two frames, so the empty logs above come
        // from the stops.
        s.StartSequence(s.UntilFlag());
        w.Run(2);
        Assert.Equal(new[] { "flag seen" }, s.Log);
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        w.Destroy(o, 5f);
        // 5 s are 300 frames. The object must live through 299, and two more carry it past the
        // limit.
        w.Run(299);
        Assert.True(o.IsAlive);
        w.Run(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_busy_frame_of_sequences_allocates_nothing()
    {
        var w = TestWorld.Make();
        var o = w.Create("o");
        var ticker = o.Add(new Ticker());
        for (int i = 0; i < 50; i++) ticker.StartSequence(ticker.Loop());
        // Lets the sequences start and buffers reach their size before counting. The iterators
        // themselves are allocated above, outside the measured stretch.
        w.Run(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ticker.Ticks > 1000);
        // Even one 24-byte object per frame would come to 14,400 bytes over 600 frames, so the
        // limit catches a small allocation that repeats.
        Assert.True(bytes < 2048, $"allocated {bytes} bytes over 600 frames");
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        public IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.05f);
                yield return null;
            }
        }
    }
}
