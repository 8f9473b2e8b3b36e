/*
 * Checks how LocalizeLabel fills a UILabel from a text table that is static, so every label and
 * test in the process shares it. The constructor puts two known texts in the table and Dispose
 * empties it. Make builds an object with both components and shows it. The tests then change the
 * table and check which labels follow at once, which wait for their next enable, and which are
 * left alone.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.startup.texts;
using Rampart.Testing;
using Rampart.UI.Text;

namespace Rampart.Shell.Tests.startup;

public sealed class LocalizeLabelTests : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// SetTextDictBase replaces the whole table, so texts set by an earlier test cannot leak in.
    /// xUnit constructs the class anew for each test.
    /// </summary>
    public LocalizeLabelTests() =>
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string> { ["hello"] = "Hello", ["bye"] = "Goodbye" });

    public void Dispose()
    {
        _engine.Dispose();
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
    }

    /// <summary>
    /// With an inactive parent, active: true still leaves the object inactive in the hierarchy, so
    /// its components are not enabled. With active: false the object itself stays off.
    /// </summary>
    private static (LocalizeLabel localize, UILabel label) Make(string id, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(id);
        if (parent is not null) o.transform.SetParent(parent.transform);
        // The id is in place before the label is first shown, as when a scene builds it.
        o.SetActive(false);
        var label = o.AddComponent<UILabel>();
        var localize = o.AddComponent<LocalizeLabel>();
        localize.id = id;
        // Switching the object on here gives LocalizeLabel its first enable with the id already
        // set. If the object were active from the start, that enable would come before the id.
        o.SetActive(active);
        return (localize, label);
    }

    [Fact]
    public void A_label_shows_its_text_when_first_enabled_and_a_missing_id_bare()
    {
        var (_, hello) = Make("hello");
        var (_, missing) = Make("no_such");

        Assert.Equal("Hello", hello.text);
        Assert.Equal("no_such", missing.text);
        // GetText marks a missing id with the prefix "text_", while the label above shows the bare
        // id.
        Assert.Equal("text_no_such", LocalizeLabel.GetText("no_such"));
    }

    [Fact]
    public void Later_enables_refresh_only_when_asked_to()
    {
        var (localize, label) = Make("hello");
        // SetText changes the table only. The label keeps the "Hello" it took at its first enable,
        // and a plain disable and enable does not read the table again.
        LocalizeLabel.SetText("hello", "Bonjour");

        localize.enabled = false;
        localize.enabled = true;
        Assert.Equal("Hello", label.text);

        // SetUpdateAll only marks the labels. The new text appears at the next enable, which also
        // clears needUpdate, so each mark buys one refresh.
        LocalizeLabel.SetUpdateAll();
        Assert.Equal("Hello", label.text);
        localize.enabled = false;
        localize.enabled = true;
        Assert.Equal("Bonjour", label.text);
        Assert.False(localize.needUpdate);
    }

    [Fact]
    public void LocalizeAll_refreshes_every_live_label_now_in_creation_order()
    {
        var (first, firstLabel) = Make("hello");
        var (second, secondLabel) = Make("bye");
        var (gone, _) = Make("bye");
        SceneObject.Destroy(gone.sceneObject);
        // The destroyed label has to be gone from FindAll once this step has run.
        _engine.Step();

        LocalizeLabel.SetTextDict([KeyValuePair.Create("hello", "Hallo"), KeyValuePair.Create("bye", "Tschüss")]);
        LocalizeLabel.LocalizeAll();

        Assert.Equal([first, second], LocalizeLabel.FindAll());
        Assert.Equal(("Hallo", "Tschüss"), (firstLabel.text, secondLabel.text));
    }

    [Fact]
    public void Labels_on_objects_never_active_are_live_from_creation_until_destroyed()
    {
        var parent = new SceneObject("closed panel");
        parent.SetActive(false);
        var (underInactive, underInactiveLabel) = Make("hello", parent);
        var (inactive, inactiveLabel) = Make("bye", active: false);

        Assert.Equal([underInactive, inactive], LocalizeLabel.FindAll());
        LocalizeLabel.SetText("hello", "Hi");
        LocalizeLabel.LocalizeAll();
        Assert.Equal(("Hi", "Goodbye"), (underInactiveLabel.text, inactiveLabel.text));
        // The flags are cleared first, so a true afterwards can only come from SetUpdateAll.
        underInactive.needUpdate = inactive.needUpdate = false;
        LocalizeLabel.SetUpdateAll();
        Assert.Equal((true, true), (underInactive.needUpdate, inactive.needUpdate));

        // Destroying the parent takes the label below it along, so both labels must have left the
        // list after the step.
        SceneObject.Destroy(parent);
        SceneObject.Destroy(inactive.sceneObject);
        _engine.Step();
        Assert.Empty(LocalizeLabel.FindAll());
    }

    [Fact]
    public void The_root_operations_reach_inactive_labels_below_the_root_only()
    {
        var root = new SceneObject("root");
        var (near, nearLabel) = Make("hello", root);
        // The tree is root, then near, then hidden, which is two levels down and inactive. The
        // label outside has no parent and must be missed by each root operation.
        var (hidden, hiddenLabel) = Make("bye", near.sceneObject, active: false);
        var (outside, outsideLabel) = Make("hello");
        LocalizeLabel.SetText("hello", "Hi");
        LocalizeLabel.SetText("bye", "Ciao");

        Assert.Equal([near, hidden], LocalizeLabel.FindFromRoot(root));
        LocalizeLabel.LocalizeFromRoot(root);
        // The outside label has the same id as near, so its unchanged "Hello" shows that the root
        // limits the refresh, not the id.
        Assert.Equal(("Hi", "Ciao", "Hello"), (nearLabel.text, hiddenLabel.text, outsideLabel.text));

        near.needUpdate = hidden.needUpdate = outside.needUpdate = false;
        LocalizeLabel.SetUpdateFromRoot(root);
        Assert.Equal((true, true, false), (near.needUpdate, hidden.needUpdate, outside.needUpdate));
    }

    [Fact]
    public void Without_a_label_the_text_is_empty_and_a_label_added_later_is_found()
    {
        var o = new SceneObject("bare");
        var localize = o.AddComponent<LocalizeLabel>();
        localize.id = "hello";

        // With no UILabel on the object, setting the text and resetting it must both pass without
        // an exception and leave nothing behind.
        localize.text = "ignored";
        localize.ResetText();
        Assert.Equal("", localize.text);

        var label = o.AddComponent<UILabel>();
        // The label is looked for again here, so the failed search of the earlier ResetText must
        // not be remembered.
        localize.ResetText();
        Assert.Equal("Hello", label.text);
    }
}
