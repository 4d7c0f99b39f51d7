/*
 * Checks how objects and components are found by type, by name and through the tree. Each test
 * builds a small hierarchy of Card components and shows which candidates a lookup skips because
 * they are inactive or disabled.
 */
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Scenes;

public sealed class LookupTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void FindObjectOfTypeSkipsInactiveAndDisabledOnes()
    {
        // The two that must be skipped are created first, so a search that took the first Card
        // made would fail.
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Card>();
        hidden.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Card>();
        disabled.Enabled = false;
        var visible = new GameObject("visible").AddComponent<Card>();

        Assert.Same(visible, Component.FindObjectOfType<Card>());
    }

    [Fact]
    public void FindByNameAndComponentsUpAndDownTheTree()
    {
        var root = new GameObject("root");
        var card = root.AddComponent<Card>();
        var middle = new GameObject("middle", root.Transform);
        var leaf = new GameObject("leaf", middle.Transform);
        var leafCard = leaf.AddComponent<Card>();

        Assert.Same(leaf, GameObject.Find("leaf"));
        // The search upwards starts at the object itself, so leaf finds its own card and not the
        // root's. Any other result passes null and fails the assertion.
        Assert.Same(card, leaf.GetComponentInParent<Card>() == leafCard ? card : null);
        Assert.Same(leafCard, middle.GetComponentInChildren<Card>());
        Assert.Same(card, middle.GetComponentInParent<Card>());

        middle.SetActive(false);
        Assert.Null(GameObject.Find("leaf"));
        // First confirms that root finds its own card, then expects null below the inactive
        // middle. A wrong result from root passes card instead, which fails too.
        Assert.Null(root.GetComponentInChildren<Card>() == card ? middle.GetComponentInChildren<Card>() : card);
        Assert.Same(leafCard, middle.GetComponentInChildren<Card>(includeInactive: true));
    }
}
