namespace FieldRun.Tests;

/// <summary>The suite's own time limit: a hanging test fails alone and the run goes on.</summary>
public class TimeLimitTests
{
    [Fact]
    public async Task A_body_that_hangs_fails_at_its_limit_and_one_that_ends_keeps_its_result_or_failure()
    {
        using var never = new ManualResetEventSlim();
        var e = await Assert.ThrowsAsync<TimeoutException>(() =>
            TimeLimitFramework.Bounded(() => never.Wait(TimeSpan.FromMinutes(5)), TimeSpan.FromMilliseconds(200), "a hanging body"));
        Assert.Contains("a hanging body ran longer than its limit of 0.2 s", e.Message);
        never.Set(); // lets the abandoned thread go

        Assert.Equal(7, await TimeLimitFramework.Bounded(() => 7, TimeSpan.FromSeconds(30), "a quick body"));
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TimeLimitFramework.Bounded<int>(() => throw new InvalidOperationException("its own failure"), TimeSpan.FromSeconds(30), "a failing body"));
    }

    [Fact]
    public void Every_test_runs_under_the_limit_on_a_thread_of_its_own()
    {
        // Only the time-limit runner names the thread it gives a test.
        Assert.Equal("test: " + nameof(FieldRun) + ".Tests.TimeLimitTests." + nameof(Every_test_runs_under_the_limit_on_a_thread_of_its_own), Thread.CurrentThread.Name);
    }
}
