/*
 * Pins when routines start, resume and stop, counted in frames of a headless world. Setup builds a
 * panel with a Probe component, and the tests start iterator methods on that probe, advance the
 * world with Frames and look at what the iterators recorded in captured locals. Waits are covered
 * for null, seconds, a condition and an operation; stopping is covered by handle, by component and
 * by hiding the object.
 */
using System.Collections;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// The callback fills both locals while the world is set up, and one frame is run so that tests
    /// begin with a scene already in motion. The caller owns the returned world and has to dispose
    /// it.
    /// </summary>
    private static (EngineWorld World, Probe Probe, GameObject Panel) Setup()
    {
        Probe? probe = null;
        GameObject? panel = null;
        var w = new EngineWorld(world =>
        {
            panel = world.Root.AddChild("panel");
            probe = panel.AddComponent<Probe>();
        });
        w.Frames(1);
        return (w, probe!, panel!);
    }

    [Fact]
    public void Starting_a_routine_runs_it_at_once_up_to_its_first_wait()
    {
        var (w, probe, _) = Setup();
        // A deconstructed variable cannot be declared with using, so a second name takes on the
        // disposal.
        using var _w = w;
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(w.World.Time.FrameCount);
            yield return null;
            steps.Add(w.World.Time.FrameCount);
            yield return null;
            steps.Add(w.World.Time.FrameCount);
        }
        var start = w.World.Time.FrameCount;
        var routine = probe.StartRoutine(Body());
        Assert.Equal(new[] { start }, steps);
        w.Frames(3);
        // The second step still reads the starting count, so the first frame resumes the routine
        // before the count goes up. The second frame resumes it at start + 1 and the body ends,
        // leaving the third frame with nothing to do.
        Assert.Equal(new[] { start, start, start + 1 }, steps);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_reused_wait_object_waits_its_seconds_on_every_pass_and_freezes_with_game_time()
    {
        var (w, probe, _) = Setup();
        using var _w = w;
        var passes = new List<double>();
        // One object serves all passes, so the time waited must belong to the pass and not stay
        // behind in the wait object; otherwise later passes would come too soon.
        var wait = new WaitForSeconds(1f);
        IEnumerator Body()
        {
            while (true)
            {
                passes.Add(w.World.Time.Time);
                yield return wait;
            }
        }
        probe.StartRoutine(Body());
        // At 60 frames a second this is three seconds and one spare frame: passes at about 0, 1, 2
        // and 3 seconds make 4.
        w.Frames(60 * 3 + 1);
        Assert.Equal(4, passes.Count);
        w.World.Time.TimeScale = 0;
        w.Frames(600);
        Assert.Equal(4, passes.Count);
        for (var i = 1; i < passes.Count; i++)
        {
            // A wait may overshoot by up to one frame, since it can end only on a frame; 1e-6
            // allows for rounding.
            Assert.InRange(passes[i] - passes[i - 1], 1.0 - 1e-6, 1.0 + 1.0 / 60 + 1e-6);
        }
    }

    [Fact]
    public void Wait_while_checks_once_a_frame_and_stop_by_handle_ends_the_routine()
    {
        var (w, probe, _) = Setup();
        using var _w = w;
        var gate = true;
        var after = 0;
        IEnumerator Body()
        {
            yield return new WaitWhile(() => gate);
            after++;
            yield return new WaitForSeconds(5);
            after++;
        }
        var routine = probe.StartRoutine(Body());
        w.Frames(10);
        Assert.Equal(0, after);
        gate = false;
        w.Frames(1);
        Assert.Equal(1, after);
        probe.StopRoutine(routine);
        // 600 frames are 10 seconds, well past the 5 second wait, so a routine that was still
        // alive would have raised the count to 2.
        w.Frames(600);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Waiting_for_an_operation_resumes_once_it_completes()
    {
        var (w, probe, _) = Setup();
        using var _w = w;
        var op = new Operation();
        var resumed = false;
        IEnumerator Body()
        {
            yield return op;
            resumed = true;
        }
        probe.StartRoutine(Body());
        w.Frames(5);
        Assert.False(resumed);
        op.IsDone = true;
        w.Frames(1);
        Assert.True(resumed);
    }

    /// <summary>
    /// Offers nothing but a flag, so the waiting routine can learn of the end only by having it
    /// read.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Hiding_an_object_stops_its_routines_and_its_sounds()
    {
        var (w, probe, panel) = Setup();
        using var _w = w;
        // The source sits on a child of the panel, so hiding must reach down the tree to silence
        // it.
        var source = panel.AddChild("voice").AddComponent<AudioSource>();
        source.Clip = w.World.Assets.MakeClip("long", 10);
        source.Play();
        var ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var routine = probe.StartRoutine(Body());
        var other = probe.StartRoutine(Body());
        w.Frames(3);
        panel.SetActive(false);
        var ticksAtHide = ticks;
        w.Frames(10);
        // Showing the panel again must not revive what hiding ended, which is why the ticks are
        // compared only after ten more frames.
        panel.SetActive(true);
        w.Frames(10);
        Assert.Equal(ticksAtHide, ticks);
        Assert.False(routine.IsRunning);
        Assert.False(other.IsRunning);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_all_ends_only_the_routines_of_that_component()
    {
        var (w, probe, panel) = Setup();
        using var _w = w;
        // This probe is on a child of the panel, which shows that stopping all routines does not
        // spread down the tree as hiding does.
        var otherProbe = panel.AddChild("other").AddComponent<Probe>();
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
        var mine = probe.StartRoutine(Forever());
        var theirs = otherProbe.StartRoutine(Forever());
        probe.StopAllRoutines();
        w.Frames(2);
        Assert.False(mine.IsRunning);
        Assert.True(theirs.IsRunning);
    }
}
