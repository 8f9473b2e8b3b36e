/*
 * Tests what a scene object offers apart from its lifecycle: message sending, component lookup and
 * creation, transforms, and copying. Each test has its own TestEngine, disposed afterwards.
 * Receiver classes write down the calls they get, so a message test compares one list, and
 * transform tests compare vectors through AssertClose. None of the tests runs a frame, so what
 * they check has to take effect immediately.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Objects;

public sealed class SceneObjectTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> got = [];
        public void OnClick() => got.Add("click");
        /// <summary>
        /// Private, yet SendMessage must find it by name, as the "press True" entry shows.
        /// </summary>
        private void OnPress(bool down) => got.Add($"press {down}");
        public void OnDrag(Vector2 delta) => got.Add($"drag {delta.X}");
    }

    private sealed class Other : Component;

    /// <summary>
    /// OnClick is private here, so looking only at the methods a derived type exposes would miss
    /// it; OnHover is virtual, so searching each class in turn could call an override twice.
    /// DerivedReceiver meets both cases.
    /// </summary>
    private class BaseReceiver : Behaviour
    {
        public readonly List<string> got = [];
        private void OnClick() => got.Add("base click");
        protected virtual void OnHover(bool over) => got.Add($"base hover {over}");
    }

    private sealed class DerivedReceiver : BaseReceiver
    {
        protected override void OnHover(bool over) => got.Add($"derived hover {over}");
    }

    [Fact]
    public void SendMessage_calls_methods_by_name_with_or_without_an_argument_and_ignores_unknown_names()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        o.AddComponent<Other>();
        o.SendMessage("OnClick");
        o.SendMessage("OnPress", true);
        o.SendMessage("OnDrag", new Vector2(3, 0));
        o.SendMessage("NoSuchMethod");
        // OnDrag takes a Vector2, so a string argument is passed over without an exception, just
        // like an unknown name.
        o.SendMessage("OnDrag", "wrong type");
        Assert.Equal(["click", "press True", "drag 3"], r.got);
    }

    [Fact]
    public void SendMessage_reaches_a_base_class_private_handler_and_an_override_once()
    {
        var r = new SceneObject("o").AddComponent<DerivedReceiver>();
        r.sceneObject.SendMessage("OnClick");
        r.sceneObject.SendMessage("OnHover", true);
        Assert.Equal(["base click", "derived hover True"], r.got);
    }

    [Fact]
    public void Components_are_found_by_type_and_by_type_name()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Receiver>();
        Assert.Same(r, o.GetComponent<Receiver>());
        Assert.Same(r, o.GetComponent<Behaviour>());
        Assert.Same(r, o.GetComponent("Receiver"));
        Assert.Null(o.GetComponent("Missing"));
        Assert.Null(o.GetComponent<Other>());
        Assert.Same(r, o.AddComponent<Other>().GetComponent("Receiver")); // from a sibling component
    }

    [Fact]
    public void World_transforms_follow_the_hierarchy_and_survive_reparenting()
    {
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);

        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0) and
        // moved by the parent's position to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.transform.position);
        AssertClose(new Vector3(2, 2, 2), child.transform.lossyScale);

        child.transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(10, 2, 0), child.transform.position);
        // With no parent left, the child's own scale and rotation have to take over what the
        // parent gave it.
        AssertClose(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Equal(90f, child.transform.localEulerAngles.Z, 3);

        // The default keeps the world position too, so the local one is worked out again against
        // the scaled and turned parent.
        child.transform.SetParent(parent.transform);
        AssertClose(new Vector3(10, 2, 0), child.transform.position);
        Assert.Same(child.transform, parent.transform.Find("c"));
        Assert.Equal("p/c", child.transform.GetPath());
        // The child is under the parent here, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(child.transform));
    }

    [Fact]
    public void Transforms_move_along_their_own_or_the_world_axes_and_report_world_euler_angles()
    {
        var parent = new SceneObject("p");
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localEulerAngles = new Vector3(0, 0, 90);

        // A quarter turn about Y takes +Z to +X and +X to -Z, while Y stays where it is.
        AssertClose(new Vector3(1, 0, 0), parent.transform.forward);
        AssertClose(new Vector3(0, 0, -1), parent.transform.right);
        AssertClose(new Vector3(0, 1, 0), parent.transform.up);
        Assert.Equal(90f, child.transform.eulerAngles.Y, 3);
        Assert.Equal(90f, child.transform.eulerAngles.Z, 3);

        // Along the object's own axes the 2 units follow its forward, world +X; with
        // relativeToWorld they go along world Z.
        parent.transform.Translate(new Vector3(0, 0, 2));
        AssertClose(new Vector3(2, 0, 0), parent.transform.position);
        parent.transform.Translate(new Vector3(0, 0, 2), relativeToWorld: true);
        AssertClose(new Vector3(2, 0, 2), parent.transform.position);

        child.transform.eulerAngles = new Vector3(0, 0, 0);
        AssertClose(Vector3.Zero, child.transform.eulerAngles);
        // To reach world zero under a parent turned by 90, the child needs -90 about Y, which is
        // reported as 270.
        Assert.Equal(270f, child.transform.localEulerAngles.Y, 3);
    }

    [Fact]
    public void Components_are_added_by_type_name_and_an_unknown_name_is_refused()
    {
        var o = new SceneObject("o");
        var camera = o.AddComponent("Camera");
        Assert.IsType<Rampart.Engine.Physics.Camera>(camera);
        Assert.Same(camera, o.GetComponent("Camera"));
        // The full name with its namespace works as well as the simple one.
        Assert.IsType<Rampart.Engine.Physics.BoxCollider>(o.AddComponent("Rampart.Engine.Physics.BoxCollider"));
        var error = Assert.Throws<ArgumentException>(() => o.AddComponent("NoSuchComponent"));
        Assert.Contains("'NoSuchComponent'", error.Message);
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_with_components_under_the_given_parent()
    {
        var original = new SceneObject("tower") { layer = 4 };
        original.transform.localPosition = new Vector3(3, 0, 0);
        var box = original.AddComponent<Rampart.Engine.Physics.BoxCollider>();
        box.size = new Vector3(2, 3, 4);
        new SceneObject("flag").transform.SetParent(original.transform, worldPositionStays: false);
        var holder = new SceneObject("holder");
        holder.transform.localPosition = new Vector3(0, 10, 0);

        var copy = SceneObject.Instantiate(original, holder.transform);

        Assert.NotSame(original, copy);
        Assert.Equal(("tower", 4), (copy.name, copy.layer));
        Assert.Same(holder.transform, copy.transform.parent);
        // The copy keeps its local (3, 0, 0), which under the holder at (0, 10, 0) gives (3, 10,
        // 0).
        AssertClose(new Vector3(3, 10, 0), copy.transform.position);
        Assert.NotNull(copy.transform.Find("flag"));
        var copiedBox = copy.GetComponent<Rampart.Engine.Physics.BoxCollider>()!;
        Assert.NotSame(box, copiedBox);
        Assert.Equal(new Vector3(2, 3, 4), copiedBox.size);
        // The copied flag must hang under the copy and not be added to the original.
        Assert.Equal(1, original.transform.childCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Rotations leave small rounding errors, so points less than 1e-4 apart count as equal.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
