/*
 * Tests the test harness itself: TestWorld must turn undeclared errors and warnings, and asserts
 * that fail inside hooks, into test failures. Lines are logged from a component's update so that
 * they pass through a normal frame. Where Tick is under test, the runtime is disposed directly,
 * because TestWorld's own Dispose checks the log as well.
 */
using Xunit.Sdk;

namespace Bulwark.Tests.Core;

public class TestWorldTests
{
    /// <summary>
    /// The flag says whether the tick must fail.
    /// </summary>
    public static TheoryData<string, bool> Lines => new()
    {
        { "an error nobody expects", true },
        { "a warning nobody expects", true },
        { "an expected error", false },
        { "an expected warning", false },
        { "an info line", false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_frame_after_a_line_the_test_did_not_declare_fails(string line, bool fails)
    {
        var w = new TestWorld();
        // Matches by substring: "expected" occurs in the declared lines but not in "nobody
        // expects".
        if (line.StartsWith("an expected")) w.ExpectError("expected");
        if (line.StartsWith("an expected")) w.ExpectWarning("expected");
        new SceneNode("n").AddComponent<ActionProbe>().OnUpdateAction = () =>
        {
            if (line.Contains("error")) Log.Error(line);
            else if (line.Contains("warning")) Log.Warning(line);
            else Log.Info(line);
        };
        var failure = Record.Exception(() => w.Tick());
        Assert.Equal(fails, failure is XunitException);
        if (fails) Assert.Contains(line, failure!.Message);
        w.Runtime.Dispose();
    }

    [Fact]
    public void An_assert_that_fails_inside_a_hook_fails_the_test_with_its_own_message()
    {
        var w = new TestWorld();
        w.ExpectError("OnUpdate");   // declaring the hook's error does not hide a failed assert
        new SceneNode("n").AddComponent<ActionProbe>().OnUpdateAction = () => Assert.Equal(1, 2);
        // The original EqualException has to come through, neither swallowed as a hook error nor
        // wrapped in another type.
        var failure = Assert.Throws<EqualException>(() => w.Tick());
        Assert.Contains("Expected: 1", failure.Message);
        w.Runtime.Dispose();
    }

    [Fact]
    public void An_error_logged_outside_a_frame_fails_on_dispose()
    {
        var w = new TestWorld();
        w.Runtime.Log.Error("after the last frame");
        // No frame follows to report the error, so Dispose is the last chance to do so.
        Assert.Throws<XunitException>(() => w.Dispose());
    }
}
