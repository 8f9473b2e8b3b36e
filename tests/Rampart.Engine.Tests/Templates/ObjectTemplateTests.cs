/*
 * Exercises object templates from both ends: a live hierarchy captured with FromObject, and JSON
 * read with Parse, each then written back as JSON or turned into new objects by Instantiate.
 * BuildMenu supplies the hierarchy for the capture tests, while the parsing error tests feed in
 * small broken documents and look for fragments of the message. Fixture components log their Awake
 * and OnEnable calls in the static list Calls, so a test that compares the list first clears what
 * its own setup added. The constructor registers the fixture types, without which their names in
 * templates would be unknown.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;
using Rampart.Testing;
using static Rampart.Engine.Tests.Templates.TemplateFixtures;

namespace Rampart.Engine.Tests.Templates;

[Collection(ComponentTypes.Name)]
public sealed class ObjectTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own engine. As a
    /// field initializer this runs before the constructor body, and Dispose ends the engine after
    /// the test.
    /// </summary>
    private readonly TestEngine _engine = new();

    public ObjectTemplateTests()
    {
        ComponentRegistry.RegisterAssembly(typeof(TemplateFixtures).Assembly);
        // The list is static and outlives the test instance, so entries from an earlier test would
        // otherwise show up in this one.
        Calls.Clear();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Menu (Panel "Main")
    ///   Hidden (inactive, layer 5; TemplateButton "Ghost")
    ///   Buttons (scale 2)
    ///     Play (TemplateButton "Play", BoxCollider)
    ///     Quit (TemplateButton "Quit", disabled TemplateButton "QuitAlt")
    /// </summary>
    private static SceneObject BuildMenu()
    {
        var menu = new SceneObject("Menu");
        var hidden = Child(menu, "Hidden");
        // Hidden is switched off before its button is attached, so Ghost joins an object that is
        // already inactive.
        hidden.SetActive(false);
        hidden.layer = 5;
        hidden.transform.localPosition = new Vector3(1, 2, 3);
        hidden.transform.localEulerAngles = new Vector3(0, 90, 0);
        var buttons = Child(menu, "Buttons");
        buttons.transform.localScale = new Vector3(2, 2, 2);
        var play = Child(buttons, "Play");
        var quit = Child(buttons, "Quit");

        // The child objects exist by now because the panel's fields point at them, and the panel
        // comes before the buttons because each button takes it as owner. The references thus run
        // both ways, and no creation order could satisfy them without a separate step that fills
        // in the fields.
        var panel = menu.AddComponent<Panel>();
        var ghost = Button(hidden, "Ghost", panel);
        var playButton = Button(play, "Play", panel);
        play.AddComponent<BoxCollider>().size = new Vector3(3, 1, 0);
        var quitButton = Button(quit, "Quit", panel);
        var quitAlt = Button(quit, "QuitAlt", panel);
        quitAlt.enabled = false;

        panel.title = "Main";
        panel.count = 3;
        // 1L << 40 is 1099511627776, far beyond Int32, so the value would not survive a reader
        // that narrows whole numbers to int.
        panel.big = 1L << 40;
        panel.ratio = 0.125;
        panel.flag = true;
        panel.mood = Mood.Angry;
        panel.sides = Sides.Left | Sides.Right;
        panel.v2 = new Vector2(1, 2);
        panel.v3 = new Vector3(1, 2, 3);
        panel.v4 = new Vector4(1, 2, 3, 4);
        panel.turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        panel.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        panel.area = new Rect(1, 2, 3, 4);
        panel.optional = 5;
        panel.numbers = [1, 2, 3];
        panel.tags = ["x", "y"];
        panel.route = [new Waypoint { label = "a", at = new Vector2(1, 2), marker = play }, new Waypoint { label = "b" }];
        // JSON has no number for infinity, so this value depends on the string form that
        // hand-written templates also use, such as "-Infinity".
        panel.span = new Span { min = 0.5f, max = float.PositiveInfinity };
        panel.secret = 7.25f;
        panel.target = hidden;
        panel.button = quitButton;
        panel.anchor = buttons.transform;
        // Quit carries two TemplateButtons, so a path and a type are not enough to name quitAlt:
        // its reference needs index 1. The null entry must keep its place in the list.
        panel.buttons = [playButton, quitAlt, null];
        // The delegate and the cache hold values here so that the round trip can show them missing
        // from the copy. Capturing skips both without an error.
        panel.onClick = () => { };
        panel.cache["kept"] = 1;
        _ = ghost;
        return menu;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // The child keeps its local values, so Play and Quit have the default local scale although
        // Buttons is scaled by 2.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        return child;
    }

    private static TemplateButton Button(SceneObject on, string label, Panel owner)
    {
        // Label and owner are set after the component is attached, unlike in an instantiated
        // template, where the fields are in place before Awake.
        var button = on.AddComponent<TemplateButton>();
        button.label = label;
        button.owner = owner;
        return button;
    }

    /// <summary>
    /// The path starts below the root, as in "Buttons/Quit", and index picks among components of
    /// one type on that object: 0 gives Quit and 1 gives QuitAlt. A wrong path ends in a
    /// NullReferenceException and a wrong index in an out-of-range exception, either of which fails
    /// the test.
    /// </summary>
    private static T Find<T>(SceneObject root, string path, int index = 0) where T : class =>
        root.transform.Find(path)!.sceneObject.GetComponents<T>()[index];

    [Fact]
    public void A_captured_hierarchy_round_trips_with_every_value_and_references_pointing_at_the_copies()
    {
        var menu = BuildMenu();
        var json = ObjectTemplate.FromObject(menu).ToJson();
        var template = ObjectTemplate.Parse(json);
        // Writing, reading and writing again must give the same text, so a value lost in parsing
        // shows up before any object is built.
        Assert.Equal(json, template.ToJson());

        var copy = template.Instantiate();
        Assert.NotSame(menu, copy);
        var panel = copy.GetComponent<Panel>()!;
        var original = menu.GetComponent<Panel>()!;

        Assert.Equal(("Main", 3, 1L << 40, 0.125, true, Mood.Angry, Sides.Left | Sides.Right), (panel.title, panel.count, panel.big, panel.ratio, panel.flag, panel.mood, panel.sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (panel.v2, panel.v3, panel.v4));
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is ignored. Equal rotations give 1, and the limit of 0.99999 admits a difference of
        // about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(original.turn, panel.turn)) > 0.99999f, $"rotation {panel.turn} differs from {original.turn}");
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 0.4f), new Rect(1, 2, 3, 4), (int?)5, 7.25f), (panel.tint, panel.area, panel.optional, panel.secret));
        Assert.Equal([1, 2, 3], panel.numbers);
        Assert.Equal(["x", "y"], panel.tags);
        Assert.Equal((0.5f, float.PositiveInfinity), (panel.span.min, panel.span.max));
        Assert.Equal(["a", "b"], panel.route.Select(w => w.label));

        // References resolve inside the copy, never to the originals.
        var copyPlay = copy.transform.Find("Buttons/Play")!.sceneObject;
        Assert.Same(copy.transform.Find("Hidden")!.sceneObject, panel.target);
        Assert.Same(Find<TemplateButton>(copy, "Buttons/Quit"), panel.button);
        Assert.Same(copy.transform.Find("Buttons"), panel.anchor);
        // Index 1 on Quit must find the second button, so this also shows that components keep
        // their order within an object.
        Assert.Equal([Find<TemplateButton>(copy, "Buttons/Play"), Find<TemplateButton>(copy, "Buttons/Quit", 1), null], panel.buttons);
        Assert.Same(copyPlay, panel.route[0].marker);
        Assert.Null(panel.route[1].marker);
        // Hidden is inactive in the copy as well, so without includeInactive its Ghost button
        // would be left out of the check.
        Assert.All(copy.GetComponentsInChildren<TemplateButton>(includeInactive: true), b => Assert.Same(panel, b.owner));
        Assert.NotSame(original.target, panel.target);

        // Deep copies: nothing mutable is shared with the original.
        Assert.NotSame(original.numbers, panel.numbers);
        Assert.NotSame(original.route[0], panel.route[0]);

        // Objects and components keep their state; fields of other kinds are not stored.
        var hidden = copy.transform.Find("Hidden")!;
        Assert.Equal((false, 5, new Vector3(1, 2, 3)), (hidden.sceneObject.activeSelf, hidden.sceneObject.layer, hidden.localPosition));
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.Find("Buttons")!.localScale);
        Assert.False(Find<TemplateButton>(copy, "Buttons/Quit", 1).enabled);
        Assert.Equal(new Vector3(3, 1, 0), copyPlay.GetComponent<BoxCollider>()!.size);
        Assert.Null(panel.onClick);
        // The original's cache holds "kept", so an empty one here shows that nothing was carried
        // over.
        Assert.Empty(panel.cache);
        // The names are searched for with their quotes, so that they match whole JSON keys and not
        // parts of longer words.
        foreach (var notStored in new[] { "onClick", "cache", "sawInAwake" }) Assert.DoesNotContain($"\"{notStored}\"", json);

        // Capturing the copy must give the text of the first capture. This covers values not
        // compared one by one, and it works because references are stored as paths inside the
        // hierarchy, which are the same in both.
        Assert.Equal(json, ObjectTemplate.FromObject(copy).ToJson());
    }

    [Fact]
    public void Fields_are_set_before_Awake_and_OnEnable_and_inactive_parts_wait_for_activation()
    {
        var template = ObjectTemplate.FromObject(BuildMenu());
        // Drops the calls logged by the original menu, so that only those of the copy are
        // compared.
        Calls.Clear();

        var copy = template.Instantiate();
        // The panel records its title, button and target as Awake sees them. Quit and Hidden
        // appear although the button wakes later and Hidden does not wake at all, so references
        // are resolved before the first callback.
        Assert.Equal("Main|Quit|Hidden", copy.GetComponent<Panel>()!.sawInAwake);
        // Each component gets Awake and then OnEnable before the next one starts, with parents
        // ahead of children and siblings in order. QuitAlt is disabled, so it wakes without being
        // enabled, and Ghost is missing because its object is inactive.
        Assert.Equal(["Main.Awake", "Main.OnEnable", "Play.Awake(owner Main)", "Play.OnEnable", "Quit.Awake(owner Main)", "Quit.OnEnable", "QuitAlt.Awake(owner Main)"], Calls);

        Calls.Clear();
        copy.transform.Find("Hidden")!.sceneObject.SetActive(true);
        Assert.Equal(["Ghost.Awake(owner Main)", "Ghost.OnEnable"], Calls);

        // An inactive root, or an inactive parent, holds every callback back until activation.
        var asleep = ObjectTemplate.Parse("""{"name": "Root", "active": false, "components": [{"type": "Panel", "fields": {"title": "T", "target": {"ref": "Kid"}}}], "children": [{"name": "Kid"}]}""");
        // The parent is moved away from the origin so that the position check below can tell local
        // placement from world placement.
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.SetActive(false);
        Calls.Clear();
        var first = asleep.Instantiate();
        var second = asleep.Instantiate(parent.transform);
        Assert.Empty(Calls);
        Assert.Same(parent.transform, second.transform.parent);

        parent.SetActive(true);
        // The copy is inactive itself and sits under an inactive parent, so it takes both calls to
        // make it active in the hierarchy. One pair of callbacks is expected because the first
        // copy stays asleep.
        second.SetActive(true);
        Assert.Equal(["T.Awake", "T.OnEnable"], Calls);
        // The middle part is empty because this template sets no button.
        Assert.Equal("T||Kid", second.GetComponent<Panel>()!.sawInAwake);
        // The template gives no position, so the copy sits at the local origin of its parent,
        // which is world (10, 0, 0).
        Assert.Equal(new Vector3(10, 0, 0), second.transform.position);
        Assert.False(first.activeSelf);
    }

    [Fact]
    public void A_hand_written_template_with_nested_children_and_every_value_kind_is_read()
    {
        // References are paths below the template's root, with an empty path for the root itself,
        // which lets Leaf name the Panel that encloses it. Children stand before components here,
        // so neither key order nor the order of the objects may matter. The value of big is 2^53 +
        // 1, which a double cannot hold: read through one, it would come back as 9007199254740992.
        var template = ObjectTemplate.Parse("""
            {
              "name": "Root", "layer": 2, "position": [1, 2, 3],
              "children": [
                { "name": "Middle", "active": false, "rotation": [0, 0, 90], "scale": [2, 1, 1],
                  "children": [
                    { "name": "Leaf", "components": [
                      { "type": "TemplateButton", "fields": { "label": "Leaf", "owner": { "ref": "", "component": "Panel" } } } ] } ] }
              ],
              "components": [
                { "type": "Panel", "fields": {
                    "title": "Hand", "count": -4, "big": 9007199254740993, "ratio": 0.1, "flag": true,
                    "mood": "Sleepy", "sides": "Left, Right", "v2": ["NaN", "-Infinity"], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
                    "turn": [0, 90, 0], "tint": [1, 0.5, 0.25], "area": [0, 0, 10, 20], "optional": null,
                    "numbers": [], "tags": ["a"], "span": { "max": 3 },
                    "route": [ { "label": "w", "marker": { "ref": "Middle/Leaf" } } ],
                    "target": { "ref": "Middle" }, "button": { "ref": "Middle/Leaf", "component": "TemplateButton" },
                    "anchor": { "ref": "Middle/Leaf" }, "buttons": [ { "ref": "Middle/Leaf", "component": "TemplateButton" } ],
                    "_secret": 1.5 } },
                { "type": "BoxCollider", "enabled": false, "fields": { "size": [4, 4, 0] } }
              ]
            }
            """);
        var root = template.Instantiate();

        Assert.Equal(("Root", 2, new Vector3(1, 2, 3)), (root.name, root.layer, root.transform.localPosition));
        var middle = root.transform.Find("Middle")!;
        var leaf = root.transform.Find("Middle/Leaf")!;
        // Leaf is active by its own flag, but its parent Middle is not, so it is inactive in the
        // hierarchy.
        Assert.Equal((false, true, false), (middle.sceneObject.activeSelf, leaf.sceneObject.activeSelf, leaf.sceneObject.activeInHierarchy));
        // Rotations are written as angles in degrees. They are compared within 0.001 because
        // converting angles can round them.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 90), middle.localEulerAngles) < 1e-3f, $"rotation {middle.localEulerAngles}");
        Assert.Equal(new Vector3(2, 1, 1), middle.localScale);
        Assert.False(root.GetComponent<BoxCollider>()!.enabled);

        var panel = root.GetComponent<Panel>()!;
        Assert.Equal(("Hand", -4, 9007199254740993L, 0.1, Mood.Sleepy, Sides.Left | Sides.Right), (panel.title, panel.count, panel.big, panel.ratio, panel.mood, panel.sides));
        // A tint of three numbers gets alpha 1. The secret property reads back the value stored
        // under the key "_secret", so the key is the name of the field and not that of the
        // property.
        Assert.Equal((new Color(1, 0.5f, 0.25f, 1), new Rect(0, 0, 10, 20), (int?)null, 1.5f), (panel.tint, panel.area, panel.optional, panel.secret));
        // The three numbers given for turn are degrees as well: [0, 90, 0] is a quarter turn about
        // the Y axis.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), panel.turn)) > 0.99999f);
        // The template gives just max, so min keeps its default of 0.
        Assert.Equal((0f, 3f), (panel.span.min, panel.span.max));
        Assert.Empty(panel.numbers);
        Assert.True(float.IsNaN(panel.v2.X) && float.IsNegativeInfinity(panel.v2.Y), $"v2 {panel.v2}");
        var leafButton = leaf.sceneObject.GetComponent<TemplateButton>()!;
        // Middle is inactive, yet it and the objects below it can still be the targets of
        // references.
        Assert.Equal((middle.sceneObject, leafButton, leaf), (panel.target, panel.button, panel.anchor));
        Assert.Same(leaf.sceneObject, panel.route[0].marker);
        Assert.Same(panel, leafButton.owner);
        Assert.Equal([leafButton], panel.buttons);
    }

    [Fact]
    public void ToJson_writes_a_stable_indented_form_that_leaves_defaults_out()
    {
        // The keys are shuffled and packed on purpose, so the expected text can come only from the
        // writer's own order and layout.
        var template = ObjectTemplate.Parse("""
            {"children": [{"scale": [1, 1, 2], "name": "B", "active": false}], "name": "A",
             "components": [{"type": "TemplateButton", "enabled": false, "fields": {"label": "Été \"1\"", "owner": null}}]}
            """);
        // Active, enabled, position and similar keys appear only where they differ from the
        // default: B has a scale but no position. A field that the template names is kept even
        // when null, as owner is. The line breaks in this literal are those of the source file, so
        // they must match the ones ToJson writes.
        const string expected = """
            {
              "name": "A",
              "components": [
                {
                  "type": "TemplateButton",
                  "enabled": false,
                  "fields": {
                    "label": "Été \"1\"",
                    "owner": null
                  }
                }
              ],
              "children": [
                {
                  "name": "B",
                  "active": false,
                  "scale": [
                    1,
                    1,
                    2
                  ]
                }
              ]
            }
            """;
        Assert.Equal(expected, template.ToJson());
        // The written form is a fixed point: parsing it and writing it again changes nothing.
        Assert.Equal(expected, ObjectTemplate.Parse(expected).ToJson());
    }

    /// <summary>
    /// FIELDS is swapped for the fields under test with a plain Replace, since the many braces
    /// would need escaping in a format string. The root has a Panel but no TemplateButton, and
    /// Buttons has exactly one. The reference cases rely on this: index 1 on Buttons is one too
    /// many, and the root has no button to offer.
    /// </summary>
    private const string PanelTemplate =
        """{"name": "Root", "components": [{"type": "Panel", "fields": {FIELDS}}], "children": [{"name": "Buttons", "components": [{"type": "TemplateButton"}]}]}""";

    /// <summary>
    /// Each row gives the field text, the place the message must name and the cause. Numbers are
    /// not rounded to fit, so 1.5 fails for an Int32. Mood takes one name, so "Calm, Angry" fails,
    /// whereas Sides accepts "Left, Right". A key for a field that is not stored fails even when
    /// its value is null, and places inside lists and nested values are spelled out, as in
    /// route[0].marker.
    /// </summary>
    [Theory]
    [InlineData("\"count\": \"three\"", "'Root' Panel.count", "expected a number that fits Int32, found \"three\"")]
    [InlineData("\"count\": 1.5", "'Root' Panel.count", "expected a number that fits Int32, found 1.5")]
    [InlineData("\"mood\": \"Happy\"", "'Root' Panel.mood", "one of Calm, Angry, Sleepy")]
    [InlineData("\"mood\": \"Calm, Angry\"", "'Root' Panel.mood", "one of Calm, Angry, Sleepy")]
    [InlineData("\"v3\": [1, 2]", "'Root' Panel.v3", "expected [x, y, z]")]
    [InlineData("\"tint\": \"red\"", "'Root' Panel.tint", "[r, g, b] or [r, g, b, a]")]
    [InlineData("\"span\": null", "'Root' Panel.span", "an object of Span fields")]
    [InlineData("\"numbers\": [1, \"x\"]", "'Root' Panel.numbers[1]", "a number that fits Int32")]
    [InlineData("\"route\": [{\"lable\": \"w\"}]", "'Root' Panel.route[0]", "no stored field 'lable'")]
    [InlineData("\"titel\": \"x\"", "'Root' Panel.titel", "no stored field 'titel' (stored: title, count,")]
    [InlineData("\"onClick\": null", "'Root' Panel.onClick", "no stored field 'onClick'")]
    [InlineData("\"button\": {\"ref\": \"Buttons/Nope\", \"component\": \"TemplateButton\"}", "'Root' Panel.button", "'Root/Buttons' has no child 'Nope'")]
    [InlineData("\"route\": [{\"marker\": {\"ref\": \"Gone\"}}]", "'Root' Panel.route[0].marker", "reference 'Gone' names nothing in the template")]
    [InlineData("\"button\": {\"ref\": \"\", \"component\": \"TemplateButton\"}", "'Root' Panel.button", "names TemplateButton, but 'Root' has none")]
    [InlineData("\"button\": {\"ref\": \"Buttons\", \"component\": \"TemplateButton\", \"index\": 1}", "'Root' Panel.button", "index 1, but 'Root/Buttons' has fewer")]
    [InlineData("\"button\": {\"ref\": \"\", \"component\": \"Panel\"}", "'Root' Panel.button", "names a Panel, which is not a TemplateButton")]
    [InlineData("\"button\": {\"ref\": \"Buttons\", \"component\": \"Nothing\"}", "'Root' Panel.button", "unknown component type 'Nothing'")]
    [InlineData("\"button\": {\"ref\": \"Buttons\"}", "'Root' Panel.button", "needs \"component\"")]
    [InlineData("\"button\": \"Buttons\"", "'Root' Panel.button", "expected null or {\"ref\"")]
    [InlineData("\"target\": {\"ref\": \"Buttons\", \"component\": \"TemplateButton\"}", "'Root' Panel.target", "takes no \"component\"")]
    [InlineData("\"target\": {\"ref\": \"Buttons\", \"path\": 1}", "'Root' Panel.target", "unknown key 'path'")]
    public void Bad_field_values_are_errors_naming_the_field_and_the_cause(string fields, string where, string cause)
    {
        // Parse alone must throw: references are checked against the template's own tree, before
        // any object exists.
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(PanelTemplate.Replace("FIELDS", fields)));
        Assert.Contains(where, error.Message);
        Assert.Contains(cause, error.Message);
    }

    /// <summary>
    /// An object without a usable name is located by its index under the parent, as in children[0].
    /// The last three rows hold half of a surrogate pair, as a key, a name and a field value: the
    /// escapes are well formed, but they stand for no character, so the document is refused as
    /// invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "Root", "children": [{"name": "Child", "components": [{"type": "NoSuchComponent"}]}]}""", "'Root/Child'", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{"name": "Root", "positon": [0, 0, 0]}""", "'Root'", "unknown key 'positon'")]
    [InlineData("""{"name": "Root", "layer": 40}""", "'Root' layer", "40 is outside 0..31")]
    [InlineData("""{"name": "Root", "scale": [1, 1]}""", "'Root' scale", "expected [x, y, z]")]
    [InlineData("""{"components": []}""", "template root", "needs a \"name\"")]
    [InlineData("""{"name": "Root", "children": [{"name": 5}]}""", "'Root' children[0]", "needs a \"name\"")]
    [InlineData("""{"name": "Root", "components": [{"type": "ThrowsWhenCreated", "enabled": false}]}""", "'Root' components[0]", "not a behaviour")]
    [InlineData("""{"name": "Root", "components": [{"type": "BadlyMarked"}]}""", "BadlyMarked._callback", "a template cannot hold its type Action")]
    [InlineData("""{"name": "Root", "name": "Again"}""", "template is not valid JSON", "Duplicate")]
    [InlineData("""{"name": "Root" """, "template", "not valid JSON")]
    [InlineData("""{"name": "Root", "\ud800": 1}""", "template is not valid JSON", "surrogate")]
    [InlineData("""{"name": "Root", "children": [{"name": "\ud800"}]}""", "template is not valid JSON", "surrogate")]
    [InlineData("""{"name": "Root", "components": [{"type": "Panel", "fields": {"tags": ["\udc00"]}}]}""", "template is not valid JSON", "surrogate")]
    public void Bad_structure_is_an_error_naming_the_object_and_the_cause(string json, string where, string cause)
    {
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json));
        Assert.Contains(where, error.Message);
        Assert.Contains(cause, error.Message);
    }

    [Fact]
    public void Capturing_fails_on_references_a_template_cannot_hold_and_stores_destroyed_ones_as_null()
    {
        var menu = BuildMenu();
        var panel = menu.GetComponent<Panel>()!;
        var elsewhere = new SceneObject("Elsewhere");

        // One problem is planted at a time and undone after its check, because a capture stops at
        // the first failure and a leftover would hide the next.
        panel.target = elsewhere;
        AssertCaptureFails(menu, "'Menu' Panel.target refers to 'Elsewhere', which is outside the template");
        panel.target = null;

        panel.buttons = [Button(Child(elsewhere, "Other"), "Other", panel)];
        // An object outside the template is named by the path from its own root, and a list entry
        // by its index.
        AssertCaptureFails(menu, "'Menu' Panel.buttons[0] refers to 'Elsewhere/Other' TemplateButton, which is outside the template");
        panel.buttons = [];

        // A second "Play" makes the path of the first one, which route[0].marker refers to, ambiguous.
        panel.target = Child(menu.transform.Find("Buttons")!.sceneObject, "Play");
        AssertCaptureFails(menu, "'Menu' Panel.route[0].marker refers to 'Menu/Buttons/Play', but 'Menu/Buttons' has several children named 'Play'");
        // Removing the second Play makes the path of the first unique again, while panel.target
        // still holds the destroyed object. Step lets the destruction finish, and the capture then
        // writes that reference as null instead of failing.
        SceneObject.Destroy(panel.target);
        _engine.Step();
        Assert.Contains("\"target\": null", ObjectTemplate.FromObject(menu).ToJson());

        // C# allows this cast although 42 belongs to no member. Enums are stored by name, so there
        // is nothing to write for it.
        panel.mood = (Mood)42;
        AssertCaptureFails(menu, "'Menu' Panel.mood: Mood value 42 has no name");
        panel.mood = Mood.Calm;

        var chain = new Chain();
        // The object contains itself, so following its fields would not end. The limit of 32
        // levels turns that into an error instead of a stack overflow.
        chain.next = chain;
        Child(menu, "Loop").AddComponent<Looped>().chain = chain;
        AssertCaptureFails(menu, "'Menu/Loop' Looped.chain.next.next", "values nest deeper than 32 levels");
        // Loop has to be gone before the next check, or its error could be reported in place of
        // the one for Odd.
        SceneObject.Destroy(menu.transform.Find("Loop")!.sceneObject);
        _engine.Step();

        // A closed generic can be attached to an object, but the registry takes only non-generic
        // types, so the capture has no name to store for it.
        Child(menu, "Odd").AddComponent<Generic<int>>();
        AssertCaptureFails(menu, "'Menu/Odd': component type", "is not registered");
    }

    /// <summary>
    /// Checks the fragments against the message of a single capture, so a caller can test the place
    /// and the cause without fixing the words between them.
    /// </summary>
    private static void AssertCaptureFails(SceneObject root, params string[] fragments)
    {
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.FromObject(root));
        foreach (var fragment in fragments) Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void A_component_failing_to_be_created_is_an_error_naming_it_and_leaves_no_objects_behind()
    {
        // Panel stands before the failing component, so by the time of the failure there are
        // already two objects and a component to clean up.
        var template = ObjectTemplate.Parse("""{"name": "Root", "children": [{"name": "Kid", "components": [{"type": "Panel"}, {"type": "ThrowsWhenCreated"}]}]}""");
        var before = _engine.host.objectCount;

        var error = Assert.Throws<TemplateException>(() => template.Instantiate());
        Assert.Equal("'Root/Kid': creating ThrowsWhenCreated failed: no parts left", error.Message);
        Assert.Equal(before, _engine.host.objectCount);
        // Panel was created without logging Awake, which shows that callbacks wait until the whole
        // hierarchy has been built.
        Assert.Empty(Calls);
    }
}
