/*
 * Tests the message box and the policy panel on small hand-made scenes instead of the full startup
 * screen. The constructor wires a box with a label, two buttons and two stopped tweens; the tests
 * then call Show or Show2, press buttons and advance the engine past or into the 0.2 second fades.
 * What they protect is mostly order: the action runs within the press, the box is hidden only when
 * the fade ends, and a new show cancels that hiding.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.texts;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Text;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.startup;

public sealed class VersionUpdaterDialogTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly VersionUpdaterDialog _dialog;

    public VersionUpdaterDialogTests()
    {
        var root = new SceneObject("UI");
        root.AddComponent<UIRoot>();
        var box = Child(root, "MessageBox");
        // The box stays inactive while its parts are attached, so nothing on it starts before the
        // fields are set; Show activates it.
        box.SetActive(false);
        box.AddComponent<UIPanel>();
        _dialog = box.AddComponent<VersionUpdaterDialog>();
        _dialog.textLabel = Child(box, "Message").AddComponent<UILabel>();
        _dialog.btn1 = Button(box, "Confirm");
        _dialog.btn2 = Button(box, "Cancel");
        _dialog.alphaTweener = box.AddComponent<TweenAlpha>();
        _dialog.alphaTweener.duration = 0.2f;
        // Both tweens start disabled, or they would play as soon as the box becomes active and not
        // when the dialog starts them.
        _dialog.alphaTweener.enabled = false;
        _dialog.scaleTweener = box.AddComponent<TweenScale>();
        _dialog.scaleTweener.duration = 0.2f;
        _dialog.scaleTweener.enabled = false;
    }

    public void Dispose() => _engine.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Gives the button a child label whose text is the button's name, so the starting captions are
    /// \"Confirm\" and \"Cancel\".
    /// </summary>
    private static UIButton Button(SceneObject parent, string name)
    {
        var button = Child(parent, name).AddComponent<UIButton>();
        Child(button.sceneObject, "Text").AddComponent<UILabel>().text = name;
        return button;
    }

    private static string Caption(UIButton b) => b.transform.children[0].sceneObject.GetComponent<UILabel>()!.text;

    [Fact]
    public void The_second_button_shows_only_with_a_cancel_action_and_keeps_its_caption_unless_told()
    {
        _dialog.Show("first", "OK", null, () => { });
        Assert.True(_dialog.btn2!.sceneObject.activeSelf);
        // Show takes no caption for the second button, so it still reads \"Cancel\" from its
        // construction.
        Assert.Equal(("first", "OK", "Cancel"), (_dialog.textLabel!.text, Caption(_dialog.btn1!), Caption(_dialog.btn2)));
        // The null cancel action, not a missing caption, is what hides the second button.
        _dialog.Show("second", "Retry", null, null);
        Assert.False(_dialog.btn2.sceneObject.activeSelf);
        _dialog.Show2("third", "Accept", "Quit", null, () => { });
        Assert.True(_dialog.btn2.sceneObject.activeSelf);
        Assert.Equal("Quit", Caption(_dialog.btn2));
    }

    [Fact]
    public void A_press_runs_its_action_first_then_fades_the_box_out_and_a_new_show_during_the_fade_keeps_it()
    {
        var calls = new List<string>();
        _dialog.Show("question", "Yes", () => calls.Add("yes"), () => calls.Add("no"));
        // Longer than the 0.2 second tweens, so full alpha and scale are their end values.
        _engine.Advance(0.3);
        Assert.Equal(1f, _dialog.alphaTweener!.value);
        Assert.Equal(System.Numerics.Vector3.One, _dialog.transform.localScale);

        _dialog.Btn2Click();
        // Checked before the engine moves on, which proves that the action ran inside the click
        // and not after the fade.
        Assert.Equal(["no"], calls);
        _engine.Advance(0.3);
        Assert.False(_dialog.sceneObject.activeSelf);

        _dialog.Show("again", "Yes", () => calls.Add("yes"), null);
        _engine.Advance(0.3);
        _dialog.Btn1Click();
        // Stops halfway through the fade-out, while hiding the box is still pending. If the next
        // Show left that pending, the box would vanish during the half second that follows.
        _engine.Advance(0.1);
        _dialog.Show("replaced", "OK", null, null);
        _engine.Advance(0.5);
        Assert.True(_dialog.sceneObject.activeSelf, "the show replaced the fade-out's end");
        Assert.Equal(["no", "yes"], calls);
    }

    [Fact]
    public void A_policy_without_page_breaks_is_one_page_without_page_buttons()
    {
        // The panel reads its text under this key when shown, so it must be set before Show.
        LocalizeLabel.SetText("policy_intro4", "Only page.");
        var panel = new SceneObject("Policy");
        panel.SetActive(false);
        panel.AddComponent<UIPanel>();
        panel.AddComponent<UIScrollView>();
        var policy = panel.AddComponent<CNLoadingPolicy>();
        policy.scrollView = panel.GetComponent<UIScrollView>();
        policy.textLabel = Child(panel, "Text").AddComponent<UILabel>();
        policy.indexLabel = Child(panel, "Index").AddComponent<UILabel>();
        policy.leftBtnObj = Child(panel, "Left");
        policy.rightBtnObj = Child(panel, "Right");

        policy.Show();
        // With a single page there is nowhere to turn, so the index reads 1/1 and both arrows are
        // hidden.
        Assert.Equal(("Only page.", "1/1"), (policy.textLabel.text, policy.indexLabel.text));
        Assert.False(policy.leftBtnObj.activeSelf);
        Assert.False(policy.rightBtnObj.activeSelf);
    }
}
