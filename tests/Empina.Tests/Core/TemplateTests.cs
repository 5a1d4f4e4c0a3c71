/*
 * Checks how a Template turns its build function into objects in a loaded scene. Pair builds a
 * parent and a child whose Link components refer to each other, and Link notes what it can see
 * when OnCreated runs, which shows whether the clone was wired by then. The second test uses a
 * build function that throws halfway and expects nothing of it to remain.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Core;

public class TemplateTests
{
    private sealed class Link : Component
    {
        public Link? Partner;
        public bool PartnerSeenAtCreation;

        /// <summary>
        /// Stored at that moment because a later look would find the partner anyway. It suits the
        /// root's Link, whose partner has a parent; the child's partner is the root, which has none
        /// in a plain clone.
        /// </summary>
        public override void OnCreated() => PartnerSeenAtCreation = Partner != null && Partner.SceneObject.Transform.Parent != null;
    }

    private static Template Pair() => new("Pair", () =>
    {
        var root = new SceneObject("Pair");
        var child = new SceneObject("Child", root.Transform) { Tag = "T" };
        Link a = root.AddComponent(new Link());
        Link b = child.AddComponent(new Link());
        // Wired after both AddComponent calls, so an OnCreated run from inside AddComponent would
        // still see a null Partner.
        a.Partner = b;
        b.Partner = a;
        return root;
    }, new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0));

    [Fact]
    public void A_clone_joins_whole_with_references_wired_at_the_template_pose_or_a_given_one()
    {
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("s", () => { }) } });
        host.LoadScene(0);
        Template t = Pair();
        SceneObject a = t.Clone()!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Link root = a.GetComponent<Link>()!;
        Assert.True(root.PartnerSeenAtCreation);
        Assert.Same(a.Transform.Find("Child")!.SceneObject.GetComponent<Link>(), root.Partner);

        SceneObject b = t.Clone(new Vector3(10, 0, 0), Quaternion.Identity)!;
        // A given pose replaces the template's own (1, 2, 3) and is not added to it.
        Assert.Equal(new Vector3(10, 0, 0), b.Transform.Position);
        Assert.NotSame(a, b);

        var parent = new SceneObject("Parent", new Vector3(100, 0, 0));
        SceneObject c = t.Clone(parent.Transform)!;
        Assert.Same(parent.Transform, c.Transform.Parent);
        // Under a parent the template's pose is taken as local: 100 + 1 gives 101, with 2 and 3
        // unchanged.
        Assert.Equal(new Vector3(101, 2, 3), c.Transform.Position);
    }

    [Fact]
    public void A_template_that_throws_is_logged_by_name_and_adds_nothing()
    {
        // As the shipped game runs: without strict errors.
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("s", () => { }) }, StrictErrors = false });
        host.LoadScene(0);
        host.ExpectErrors("Template 'Broken' failed to build: no wheels");
        // Counted after the scene has loaded, so a difference later can come just from the failed
        // clone.
        int before = host.Engine.ObjectCount;
        var broken = new Template("Broken", () =>
        {
            // Two objects and a component have been made when the exception comes, so the failed
            // build has something to leave behind.
            var root = new SceneObject("Half");
            root.AddComponent(new Link());
            new SceneObject("HalfChild", root.Transform);
            throw new InvalidOperationException("no wheels");
        });
        Assert.Null(broken.Clone());
        Assert.Equal(before, host.Engine.ObjectCount);
        Assert.Null(SceneObject.Find("Half"));
        Assert.True(host.Log.Contains(LogLevel.Error, "Template 'Broken' failed to build: no wheels"));
    }
}
