/*
 * Checks the search for objects by tag. Results come in the order in which the objects were
 * created, whatever happened to their tag or active state since, and they leave out objects that
 * are inactive themselves or through a parent. The tests make objects through Tagged, change them
 * and compare the names found, and they also look at the count that the engine keeps for each tag.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class TagTests
{
    private static string[] Names(IEnumerable<SceneObject> objects) => objects.Select(o => o.Name).ToArray();

    /// <summary>
    /// The tag is assigned after creation, so each object enters its tag's list through the setter.
    /// </summary>
    private static SceneObject Tagged(EngineScope scope, string name, string tag = "Enemy")
    {
        SceneObject obj = scope.Engine.CreateObject(name);
        obj.Tag = tag;
        return obj;
    }

    [Fact]
    public void Tag_search_keeps_creation_order_through_destroys_re_creations_and_reactivation()
    {
        using var scope = new EngineScope();
        SceneObject[] first = Enumerable.Range(0, 5).Select(i => Tagged(scope, "e" + i)).ToArray();
        Tagged(scope, "friend", "Ally");
        first[1].Destroy();
        first[3].Destroy();
        // The two destroyed objects still count, because destruction takes effect only during the
        // step.
        Assert.Equal(5, scope.Engine.Tags.Count("Enemy"));
        scope.Step();
        Assert.Equal(new[] { "e0", "e2", "e4" }, Names(scope.Engine.FindAllWithTag("Enemy")));

        Tagged(scope, "e5");
        // Takes e2 out of the results at once, with no step in between.
        first[2].SetActive(false);
        // An object made and tagged inside a creation batch must take its place in the list like
        // the others.
        using (scope.Engine.BeginCreation())
        {
            Tagged(scope, "e6");
        }
        Assert.Equal(new[] { "e0", "e4", "e5", "e6" }, Names(scope.Engine.FindAllWithTag("Enemy")));

        first[0].Destroy();
        scope.Step();
        // e2 comes back to the front, ahead of e4, because its place follows its creation and not
        // its reactivation; e0 is gone by now.
        first[2].SetActive(true);
        Assert.Equal(new[] { "e2", "e4", "e5", "e6" }, Names(scope.Engine.FindAllWithTag("Enemy")));
        Assert.Equal(4, scope.Engine.Tags.Count("Enemy"));
        Assert.Equal("e2", scope.Engine.FindWithTag("Enemy")!.Name);
        Assert.Equal(new[] { "friend" }, Names(scope.Engine.FindAllWithTag("Ally")));
    }

    [Fact]
    public void Retagging_moves_an_object_between_lists_in_creation_order()
    {
        using var scope = new EngineScope();
        SceneObject a = Tagged(scope, "a");
        SceneObject b = Tagged(scope, "b");
        SceneObject c = Tagged(scope, "c");
        a.Tag = "Ally";
        Assert.Equal(new[] { "b", "c" }, Names(scope.Engine.FindAllWithTag("Enemy")));
        // Tagged last but created first, so it returns to the head of the list.
        a.Tag = "Enemy";
        Assert.Equal(new[] { "a", "b", "c" }, Names(scope.Engine.FindAllWithTag("Enemy")));
        Assert.Equal(0, scope.Engine.Tags.Count("Ally"));
        b.Tag = "";
        Assert.Equal(SceneObject.Untagged, b.Tag);
        Assert.Equal(new[] { "a", "c" }, Names(scope.Engine.FindAllWithTag("Enemy")));
        Assert.Same(c, scope.Engine.FindAllWithTag("Enemy")[1]);
    }

    [Fact]
    public void Objects_under_a_deactivated_parent_are_not_found()
    {
        using var scope = new EngineScope();
        SceneObject squad = scope.Engine.CreateObject("squad");
        SceneObject member = scope.Engine.CreateObject("member", squad.Transform);
        member.Tag = "Enemy";
        SceneObject hidden = scope.Engine.CreateObject("hidden");
        hidden.SetActive(false);
        // Tagged while inactive, so it must stay hidden now and turn up once it is activated
        // below.
        hidden.Tag = "Enemy";
        Assert.Equal(new[] { "member" }, Names(scope.Engine.FindAllWithTag("Enemy")));

        // The member stays active itself; only its parent's state hides it.
        squad.SetActive(false);
        Assert.Empty(scope.Engine.FindAllWithTag("Enemy"));
        Assert.Null(scope.Engine.FindWithTag("Enemy"));
        squad.SetActive(true);
        hidden.SetActive(true);
        Assert.Equal(new[] { "member", "hidden" }, Names(scope.Engine.FindAllWithTag("Enemy")));
    }

    [Fact]
    public void A_tag_search_returns_a_copy()
    {
        using var scope = new EngineScope();
        Tagged(scope, "a");
        Tagged(scope, "b");
        SceneObject[] found = scope.Engine.FindAllWithTag("Enemy");
        // Writes into the returned array, which must not reach the engine's own list.
        found[0] = found[1];
        Tagged(scope, "c");
        Assert.Equal(new[] { "b", "b" }, Names(found));
        Assert.Equal(new[] { "a", "b", "c" }, Names(scope.Engine.FindAllWithTag("Enemy")));
        // A tag that nobody carries gives an empty array, not null.
        Assert.Empty(scope.Engine.FindAllWithTag("Nobody"));
    }
}
