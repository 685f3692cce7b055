/*
 * Tests how named coroutines and delayed calls on a component count game time. A Ticker counts the
 * completed waits of an endless routine and notes whether its delayed call ran; Make puts one on a
 * single object in a started scene and returns it with the host. The tests start work through the
 * ticker, step the host by frames or seconds, then read those two fields.
 */
using System.Collections;
using FieldRun.Platform;

namespace FieldRun.Tests.Platform;

public class RoutineTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public bool Fired;
        public IEnumerator Tick(float wait)
        {
            while (true) { yield return new WaitForSeconds(wait); Ticks++; }
        }
        public void Fire() => Fired = true;
    }

    private static (HeadlessHost, Ticker) Make()
    {
        Ticker? t = null;
        var h = Fixture.Started(s => t = s.Create("T").AddComponent<Ticker>());
        return (h, t!);
    }

    [Fact]
    public void Stopping_a_name_stops_every_routine_of_that_name_and_only_those()
    {
        var (h, t) = Make();
        using var _ = h;
        t.StartCoroutine("tick", t.Tick(0.5f));
        t.StartCoroutine("tick", t.Tick(0.5f));
        var other = t.StartCoroutine("other", t.Tick(10f));
        h.StepSeconds(1.0f);
        // Each of the two routines completes 1.0 / 0.5 = 2 waits, so the shared name gives 4:
        // starting the second did not replace the first.
        Assert.Equal(4, t.Ticks);
        t.StopCoroutine("tick");
        h.StepSeconds(2.0f);
        Assert.Equal(4, t.Ticks);
        Assert.False(other.Finished);
        Assert.True(t.IsRoutineRunning("other"));
    }

    [Fact]
    public void Routines_and_delayed_calls_stand_still_at_time_scale_zero_and_resume_where_they_stopped()
    {
        var (h, t) = Make();
        using var _ = h;
        t.StartCoroutine("tick", t.Tick(0.5f));
        t.Invoke(t.Fire, 1f);
        h.StepSeconds(0.75f);
        Assert.Equal(1, t.Ticks);
        h.Engine.Time.timeScale = 0f;
        h.StepSeconds(30f);
        Assert.Equal(1, t.Ticks);
        Assert.False(t.Fired);
        h.Engine.Time.timeScale = 1f;
        // 0.75 s is already used, so the second tick and the delayed call are both due in 0.25 s;
        // 0.26 s just passes them.
        h.StepSeconds(0.26f);
        Assert.Equal(2, t.Ticks);
        Assert.True(t.Fired);
    }

    [Fact]
    public void Thirty_five_waits_of_half_a_second_take_seventeen_and_a_half_seconds_of_frames()
    {
        var (h, t) = Make();
        using var _ = h;
        t.StartCoroutine("tick", t.Tick(0.5f));
        // One wait is 30 frames at 60 frames a second, so these 1049 frames leave the 35th wait
        // one frame short. A wait that lost a frame to rounding would show here.
        h.Step(35 * 30 - 1);
        Assert.Equal(34, t.Ticks);
        h.Step();
        Assert.Equal(35, t.Ticks);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_delayed_calls()
    {
        var (h, t) = Make();
        using var _ = h;
        t.StartCoroutine("tick", t.Tick(0.1f));
        t.Invoke(t.Fire, 0.5f);
        t.GameObject.SetActive(false);
        t.GameObject.SetActive(true);
        h.StepSeconds(1f);
        Assert.Equal(0, t.Ticks);
        Assert.False(t.Fired);
    }
}
