/*
 * Checks copying of objects with Instantiate, from a template made by CreateTemplate or from an
 * inactive object in the scene. A template's components don't wake, while its copies do once they
 * are active. The tests use Card, whose fields hold references and a list, to see what is copied,
 * what is redirected to the copy's own parts and what stays shared.
 */
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Scenes;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void CopyIsTheLastChildAndPointsAtItsOwnParts()
    {
        var container = new GameObject("list");
        // A child is already there, so being last in the list really says something about where
        // the copy was put.
        new GameObject("existing", container.Transform);
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("card");
        var title = new GameObject("title", template.Transform);
        var card = template.AddComponent<Card>(c =>
        {
            c.title = title;
            c.outside = outside;
            c.words.Add("template");
        });
        Assert.Equal(0, card.awakeCount);

        var copy = EngineObject.Instantiate(card, container.Transform);

        Assert.Same(copy.GameObject, container.Children[^1]);
        Assert.NotSame(title, copy.title);
        // A reference to a part of the template is redirected to the matching part of the copy,
        // whereas one to an object outside it is kept as it is.
        Assert.Same(copy.GameObject.Children[0], copy.title);
        Assert.Same(outside, copy.outside);
        Assert.Equal(1, copy.awakeCount);
        Assert.Equal(0, card.awakeCount);
    }

    [Fact]
    public void CopiesAreIndependentOfTheTemplateAndOfEachOther()
    {
        var container = new GameObject("list");
        var template = GameObject.CreateTemplate("card");
        template.AddComponent<Card>(c => c.words.Add("template"));

        var first = EngineObject.Instantiate(template, container.Transform);
        var second = EngineObject.Instantiate(template, container.Transform);
        // The list must be duplicated for each copy; if it were shared, "first" would turn up in
        // the template and in the second copy.
        first.GetComponent<Card>()!.words.Add("first");
        first.Name = "renamed";

        Assert.Equal(["template"], template.GetComponent<Card>()!.words);
        Assert.Equal(["template"], second.GetComponent<Card>()!.words);
        // A copy takes over the template's name unchanged, and renaming one copy doesn't affect
        // the other.
        Assert.Equal("card", second.Name);
        Assert.Equal(2, container.Transform.ChildCount);
        Assert.Same(second, container.Children[1]);
    }

    [Fact]
    public void InactiveTemplateInTheSceneGivesInactiveCopies()
    {
        var template = new GameObject("hidden card");
        template.SetActive(false);
        template.AddComponent<Card>();

        var copy = EngineObject.Instantiate(template, template.Transform.Parent);
        Assert.False(copy.ActiveSelf);
        // The copy inherits the inactive state, so its Awake is held back too.
        Assert.Equal(0, copy.GetComponent<Card>()!.awakeCount);

        copy.SetActive(true);
        // Awake runs within SetActive, without a frame being stepped.
        Assert.Equal(1, copy.GetComponent<Card>()!.awakeCount);
    }
}
