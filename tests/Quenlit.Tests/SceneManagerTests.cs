/*
 * Drives SceneManager, directly and through SceneStatic, against a fixture runtime whose frames
 * are stepped by hand. A test writes small scene files with WithScenes, starts a change, an
 * addition or a removal, and steps until the finish callback has run. It then compares the loaded
 * scenes, the progress reports and the busy flag with what is expected. SceneStatic.Manager is
 * static, so the tests that go through SceneStatic set it before their first call.
 */
using Engine;
using Quenlit.Samples;

namespace Quenlit.Tests.Loading;

public class SceneManagerTests
{
    /// <summary>
    /// Gives scene n one root named "Root" plus n, so "Extra" holds "RootExtra", the name the
    /// removal test looks up. The caller owns the returned fixture and disposes it.
    /// </summary>
    static LoadFixture WithScenes(params string[] names)
    {
        var f = new LoadFixture();
        foreach (var n in names) f.Content($"Scenes/{n}.json", $$"""{ "roots": [ { "name": "Root{{n}}" } ] }""");
        return f;
    }

    /// <summary>
    /// Keeps the order of the runtime's list, so the comparisons below check the order of the
    /// scenes as well as their names.
    /// </summary>
    static string[] Loaded(LoadFixture f) =>
        f.Runtime.Scenes.Loaded.Select(s => s.Name).ToArray();

    [Fact]
    public void A_switch_to_S1_takes_at_least_two_seconds_of_game_time_and_the_manager_is_busy_until_it_finishes()
    {
        using var f = WithScenes("S1");
        var mgr = new SceneManager();
        SceneStatic.Manager = mgr;
        // Read before the call, because the two seconds are measured from the moment the switch is
        // asked for.
        var start = Clock.Time;
        float? finishedAt = null;
        SceneStatic.ChangeToS1(() => finishedAt = Clock.Time);
        Assert.True(mgr.IsLoadingScene());

        f.Step(5);
        Assert.Equal(["S1"], Loaded(f)); // loaded long before the minimum is up
        Assert.Null(finishedAt);
        Assert.True(mgr.IsLoadingScene());
        f.StepUntil(() => finishedAt is not null);

        // The finish can only be noticed on a frame, so the upper bound leaves room for the frame
        // that passes the two seconds; the lower slack absorbs float rounding.
        Assert.InRange(finishedAt!.Value - start, 2f - 1e-4f, 2f + 0.021f);
        Assert.False(mgr.IsLoadingScene());
    }

    [Fact]
    public void A_change_of_two_scenes_reports_the_first_in_the_lower_half_of_the_scale_and_the_second_in_the_upper()
    {
        using var f = WithScenes("Old", "Map", "S1");
        f.Runtime.Scenes.Load("Old");
        var mgr = new SceneManager();
        var reports = new List<(float P, bool MapLoaded)>();
        var done = false;
        // Notes with each report whether Map is already there, which is what sorts the reports
        // into first and second scene below. The minimum of 0 keeps waiting time out of the
        // change.
        mgr.ChangeScene(["Map", "S1"], p => reports.Add((p, f.Runtime.Scenes.GetScene("Map") is not null)), () => done = true, 0f);
        f.StepUntil(() => done);

        var first = reports.Where(r => !r.MapLoaded).Select(r => r.P).ToList();
        var second = reports.Where(r => r.MapLoaded).Select(r => r.P).ToList();
        Assert.NotEmpty(first);
        Assert.NotEmpty(second);
        // Two scenes share a scale that ends at 0.7, so each gets 0.35. Both ranges include 0.35,
        // so a report exactly on the border passes on either side.
        Assert.All(first, p => Assert.InRange(p, 0f, 0.35f));
        Assert.All(second, p => Assert.InRange(p, 0.35f, 0.7f));
        Assert.Equal(["Map", "S1"], Loaded(f));
        Assert.Equal("Map", f.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void With_no_minimum_the_change_finishes_on_the_step_that_sees_the_load_done()
    {
        using var f = WithScenes("A");
        var mgr = new SceneManager();
        var reports = new List<float>();
        var finishedOnLoadedFrame = false;
        // The flag records whether A was present when the callback ran, so a callback that came
        // too early would leave it false and not end the wait below.
        mgr.ChangeScene("A", reports.Add, () => finishedOnLoadedFrame = f.Runtime.Scenes.GetScene("A") is not null, 0f);
        Assert.Equal([0f], reports); // the first test of completion is made in the call
        var frames = f.StepUntil(() => finishedOnLoadedFrame);
        Assert.Equal(2, frames); // the engine needs two frames for a scene
        Assert.True(finishedOnLoadedFrame);
    }

    [Theory]
    [InlineData(true, "Extra")]
    [InlineData(false, "Base")]
    public void An_added_scene_sits_next_to_the_loaded_one_and_is_made_active_when_asked(bool setAsActive, string active)
    {
        using var f = WithScenes("Base", "Extra");
        f.Runtime.Scenes.Load("Base");
        var mgr = new SceneManager();
        string? activeAtFinish = null;
        var reports = new List<float>();
        mgr.AddScene("Extra", reports.Add, () => activeAtFinish = f.Runtime.Scenes.ActiveScene.Name, 5f, setAsActive);
        var frames = f.StepUntil(() => activeAtFinish is not null);

        Assert.Equal(2, frames); // the minimum is not used
        Assert.Equal(active, activeAtFinish);
        Assert.Equal(["Base", "Extra"], Loaded(f));
        // The list is compared whole, so a closing report of 1 would fail here: the end is told by
        // the callback alone.
        Assert.Equal([0f, 0.5f], reports);
        Assert.False(mgr.IsLoadingScene());
    }

    [Fact]
    public void Removing_a_scene_next_to_another_leaves_the_other_loaded()
    {
        using var f = WithScenes("Base", "Extra");
        f.Runtime.Scenes.Load("Base");
        f.Runtime.Scenes.Load("Extra", additive: true);
        // Fetched while Extra is still loaded, so that the reference itself can be tested after
        // the removal.
        var extraRoot = f.Runtime.Scenes.Find("RootExtra");
        var mgr = new SceneManager();
        var done = false;
        mgr.RemoveScene("Extra", null, () => done = true);
        Assert.True(mgr.IsLoadingScene());
        f.StepUntil(() => done);
        Assert.Equal(["Base"], Loaded(f));
        Assert.True(extraRoot.Gone());
        Assert.NotNull(f.Runtime.Scenes.Find("RootBase"));
    }

    [Fact]
    public void Overlapping_operations_each_finish_with_their_own_callback_and_the_manager_stays_busy_until_the_last()
    {
        using var f = WithScenes("Base", "B", "C");
        f.Runtime.Scenes.Load("Base");
        var mgr = new SceneManager();
        var heard = new List<string>();
        // The busy flag is read inside the callback. For C to hear False, the manager must let go
        // of an operation before it calls back. The 0.5 second minimum holds the change back, so B
        // is heard first.
        mgr.AddScene("B", null, () => heard.Add("B busy=" + mgr.IsLoadingScene()), 0f);
        mgr.ChangeScene(["Base", "C"], null, () => heard.Add("C busy=" + mgr.IsLoadingScene()), 0.5f);
        f.StepUntil(() => heard.Count == 2);
        // Steps on after both callbacks, so that one running twice would show as a third entry.
        f.Step(10);

        Assert.Equal(["B busy=True", "C busy=False"], heard);
        Assert.False(mgr.IsLoadingScene());
    }

    public static TheoryData<string> Failing => new() { "change", "change-second", "add", "remove", "empty" };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_scene_that_cannot_be_loaded_calls_back_with_a_logged_error_and_leaves_the_manager_free(string op)
    {
        using var f = WithScenes("Base");
        f.Runtime.Scenes.Load("Base");
        var mgr = new SceneManager();
        var calls = 0;
        Action finish = () => calls++;
        switch (op)
        {
            case "change": mgr.ChangeScene("Nope", null, finish, 0f); break;
            case "change-second": mgr.ChangeScene(["Base", "Nope"], null, finish, 0f); break;
            case "add": mgr.AddScene("Nope", null, finish, 0f); break;
            case "remove": mgr.RemoveScene("Nope", null, finish); break;
            // Reached by "empty": a SceneData with nothing set in it.
            default: mgr.ChangeScene(new SceneData(), null, finish, 0f); break;
        }
        // More frames than a good load needs, so the count of 1 catches a repeated callback as
        // well as a missing one.
        f.Step(10);

        Assert.Equal(1, calls);
        Assert.False(mgr.IsLoadingScene());
        Assert.Contains(f.Logged(LogLevel.Error), e => e.StartsWith("SceneManager: "));
        Assert.Contains("Base", Loaded(f));
    }

    [Fact]
    public void A_switch_makes_no_progress_while_the_time_scale_is_zero()
    {
        using var f = WithScenes("A");
        var mgr = new SceneManager();
        var reports = new List<float>();
        var done = false;
        // Stopped before the change begins, so the single 0 report comes from the call itself and
        // the 50 steps add none.
        f.Runtime.Time.TimeScale = 0;
        mgr.ChangeScene("A", reports.Add, () => done = true, 0f);
        f.Step(50);
        Assert.False(done);
        Assert.Equal([0f], reports);
        Assert.True(mgr.IsLoadingScene());

        f.Runtime.Time.TimeScale = 1;
        // Two frames are what a load needs from its start, so the stopped steps must not have cost
        // the operation its place.
        f.StepUntil(() => done, limit: 2);
    }

    [Fact]
    public void ChangeToS1And_replaces_the_loaded_scenes_with_the_named_one_and_adds_S1()
    {
        using var f = WithScenes("Old", "Chapter", "S1");
        f.Runtime.Scenes.Load("Old");
        SceneStatic.Manager = new SceneManager();
        var done = false;
        SceneStatic.ChangeToS1And("Chapter", () => done = true);
        f.StepUntil(() => done);
        Assert.Equal(["Chapter", "S1"], Loaded(f));
    }
}
