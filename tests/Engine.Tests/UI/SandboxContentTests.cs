/*
 * Checks that the sandbox UI loaded from content and the one built in code give the same tree,
 * then that the content copy is wired for clicks. Both are laid out in one world, flattened to
 * text by Describe and compared line by line.
 */
using Bulwark.Sandbox;
using Bulwark.Tests.Core;

namespace Bulwark.Tests.UI;

public class SandboxContentTests
{
    /// <summary>
    /// Walks depth first, parent before children, and writes one line per node with its path,
    /// component types in order and screen rect, so a change in child order also fails the
    /// comparison.
    /// </summary>
    private static void Describe(SceneNode node, List<string> into)
    {
        var rect = node.GetComponent<UiRect>();
        var types = string.Join(",", node.Components.Select(c => c.GetType().Name));
        into.Add($"{node.Path} [{types}] {rect?.GetScreenRect().ToString() ?? ""}");
        foreach (var child in node.Children) Describe(child, into);
    }

    [Fact]
    public void The_sandbox_template_in_content_matches_the_code_builder()
    {
        using var w = new TestWorld();
        w.Runtime.Screen.SetSize(540, 960);
        var loader = ContentLoader.Mount(w.Runtime, RepoPaths.ContentRoot(), SandboxTypes.Create());
        var template = Assert.IsType<Template>(loader.Load("Sandbox/SandboxUi"));

        var fromContent = SceneComponent.Instantiate(template.Root).GetComponent<SandboxUi>()!;
        var fromCode = SandboxUi.Build(null);
        w.Runtime.Ui.Layout();

        var a = new List<string>();
        var b = new List<string>();
        Describe(fromContent.Node, a);
        Describe(fromCode.Node, b);
        Assert.Equal(b, a);

        // wired alike: a click on the content copy's button counts there
        fromCode.Node.SetActive(false);
        w.Tick();
        w.Runtime.Input.Feed.Tap(fromContent.FireButton!.Node.GetComponent<UiRect>()!.ScreenCenter);
        w.Tick(2);
        Assert.Equal(1, fromContent.Clicks);
        Assert.Equal("1 click", fromContent.ClickCounter!.Text);
        Assert.Equal(UiBuiltInSprite.Reticle, fromContent.Reticle!.BuiltInSprite);
        Assert.Empty(w.Errors);
    }
}
