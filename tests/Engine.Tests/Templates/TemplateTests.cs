/*
 * Tests templates, the JSON form of a scene object tree, from parsing and building to writing
 * back, cloning and loading from folders. Parse reads text, Instantiate builds live objects, and
 * FromObject with ToJson goes the other way, so several tests run the full circle and compare the
 * results. The Tpl types are sample components whose fields cover the supported kinds of value and
 * some that must be skipped. Their types have to be registered before a template can name them,
 * and a host must exist before anything is instantiated.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Templates;

namespace Engine.Tests.Templates;

/// <summary>
/// The value 2 leaves a gap, so a member's number differs from its position. Templates give the
/// member by name, such as "Striped".
/// </summary>
public enum BarStyle
{
    Plain = 0,
    Striped = 2,
}

/// <summary>
/// A plain class, not a component, so a template holds it as a nested object inside the field, and
/// cloning makes a new instance.
/// </summary>
[Serializable]
public class BarTheme
{
    public string Label = "";
    public Color Tint = Color.White;
}

public class TplImage : Component
{
    public float FillAmount;
    public Color32 Colour = new(255, 255, 255);
}

/// <summary>
/// Each field stands for one kind of value the template code must handle or leave alone. Awake
/// copies two of them, so a test can tell whether the fields were already set when the hook ran.
/// </summary>
public class TplBar : Component
{
    public float totoalTime = 1f;
    public int Steps;
    public bool InitOnAwake;
    public string Title = "none";
    public BarStyle Style;
    public Vector3 Offset;
    public int[] Marks = [];
    public List<string> Tags = new();
    public BarTheme Theme = new();
    public TplImage? fillImg;
    public SceneObject? Holder;
    /// <summary>
    /// Points back at the component itself, which shows whether a clone or a second build refers to
    /// its own tree or to the first one.
    /// </summary>
    public TplBar? Self;
    /// <summary>
    /// Set only from code, to an object outside the tree. Clones share that object, while a
    /// template that tries to refer outside itself is refused.
    /// </summary>
    public SceneObject? Outside;
    /// <summary>
    /// Read-only, so the 99 in the sample template is ignored and the value stays 5.
    /// </summary>
    public readonly int Fixed = 5;
    /// <summary>
    /// Excluded by its attribute: the template's 1 is not applied, and the name is not written out.
    /// </summary>
    [NonSerialized] public int Skipped = 9;
    /// <summary>
    /// Private, yet read and written because of the attribute. Immortal exposes it to the tests.
    /// </summary>
    [Serialized] private bool _immortal = false;
    /// <summary>
    /// A delegate has no template form, so it is left out of the JSON and is null on a clone.
    /// </summary>
    public Action? Callback;

    public bool Immortal => _immortal;
    /// <summary>
    /// Stays -1 if Awake never ran and becomes -2 if Awake ran with no image set. Otherwise it
    /// holds the fill amount seen at that moment.
    /// </summary>
    public float FillAtAwake = -1;
    public string? TitleAtAwake;

    protected override void Awake()
    {
        FillAtAwake = fillImg?.FillAmount ?? -2;
        TitleAtAwake = Title;
    }
}

public sealed class TplTexture : EngineObject
{
    public TplTexture(string key) : base(key) { }
}

public class TplSprite : Component
{
    public TplTexture? Texture;
}

/// <summary>
/// Turns a key into a texture and back. The texture keeps the key as its name, so GetKey can return
/// it when a tree is written. The key "missing" yields null to imitate an absent asset.
/// </summary>
public sealed class TplResolver : IAssetResolver
{
    public bool CanResolve(Type type) => type == typeof(TplTexture);
    public object? Resolve(Type type, string key) => key == "missing" ? null : new TplTexture(key);
    public string? GetKey(object asset) => ((TplTexture)asset).Name;
}

public class TemplateTests
{
    /// <summary>
    /// Runs once before the first test of this class. Without it, parsing would refuse these types
    /// as not registered.
    /// </summary>
    static TemplateTests()
    {
        ComponentRegistry.Register<TplBar>();
        ComponentRegistry.Register<TplImage>();
        ComponentRegistry.Register<TplSprite>();
    }

    /// <summary>
    /// Sample tree of Bar, Back and Fill. The "ref" paths start at Bar, so "Back/Fill" is its
    /// grandchild and an empty path is Bar itself. The references stand before the children they
    /// name, so they can only be resolved once the whole tree exists. "Fixed", "Skipped" and
    /// "Unknown" are there to be ignored without an error.
    /// </summary>
    private const string BarJson = """
    {
      "name": "Bar", "layer": 5, "tag": "UI",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "TplBar", "fields": {
            "totoalTime": 2.5, "Steps": 4, "InitOnAwake": true, "Title": "Loading", "Style": "Striped",
            "Offset": [0.5, 0, -1], "Marks": [1, 2, 3], "Tags": ["a", "b"],
            "Theme": { "Label": "dark", "Tint": [0, 0, 0, 1] },
            "fillImg": { "ref": "Back/Fill" }, "Holder": { "ref": "Back" }, "Self": { "ref": "" },
            "_immortal": true, "Fixed": 99, "Skipped": 1, "Unknown": 3 } }
      ],
      "children": [
        { "name": "Back", "children": [
          { "name": "Fill", "active": false, "components": [ { "type": "TplImage", "fields": { "FillAmount": 0.75, "Colour": [1, 2, 3, 4] } } ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void A_template_builds_its_tree_with_fields_set_before_the_creation_hook()
    {
        using var host = Hosts.Headless();
        var t = Template.Parse(BarJson, "ui/bar.template");
        var bar = t.Instantiate();

        Assert.Equal("Bar", bar.Name);
        Assert.Equal(5, bar.Layer);
        Assert.Equal("UI", bar.Tag);
        Assert.Equal(new Vector3(1, 2, 3), bar.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), bar.Transform.LocalScale);
        // The rotation is given in degrees. Comparing to three decimals leaves room for rounding
        // in the angle.
        Assert.Equal(90f, bar.Transform.LocalEulerAngles.Y, 3);

        var c = bar.GetComponent<TplBar>()!;
        Assert.Equal(2.5f, c.totoalTime);
        Assert.Equal(4, c.Steps);
        Assert.True(c.InitOnAwake);
        Assert.Equal(BarStyle.Striped, c.Style);
        Assert.Equal(new Vector3(0.5f, 0, -1), c.Offset);
        Assert.Equal([1, 2, 3], c.Marks);
        Assert.Equal(["a", "b"], c.Tags);
        Assert.Equal("dark", c.Theme.Label);
        Assert.Equal(Color.Black, c.Theme.Tint);
        Assert.True(c.Immortal);
        Assert.Equal(5, c.Fixed);
        Assert.Equal(9, c.Skipped);

        var fill = bar.Transform.Find("Back/Fill")!.SceneObject;
        Assert.False(fill.ActiveSelf);
        // The reference names an object, and the field's type picks the component on it. Being
        // inactive does not hide Fill from the reference or from Find.
        Assert.Same(fill.GetComponent<TplImage>(), c.fillImg);
        Assert.Equal(new Color32(1, 2, 3, 4), c.fillImg!.Colour);
        Assert.Same(bar.Transform.Find("Back")!.SceneObject, c.Holder);
        Assert.Same(c, c.Self);
        // The creation hook ran after every field was set.
        Assert.Equal(0.75f, c.FillAtAwake);
        Assert.Equal("Loading", c.TitleAtAwake);
    }

    /// <summary>
    /// Each row pairs a bad document with a part of the expected message. The text before the
    /// reason locates the fault: "A/B" is the object path, and "components[0] (TplBar).Steps" adds
    /// the component's index, its type and the field. An empty "ref" does find object A, but A has
    /// no TplImage, so that row fails on the component and not on the path.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "the top level must be a JSON object")]
    [InlineData("""{ "active": true }""", "\"name\" must be a string")]
    [InlineData("""{ "name": "A", "layer": 40 }""", "A: \"layer\" must be an integer 0..31")]
    [InlineData("""{ "name": "A", "components": [ { "type": "System.IO.File" } ] }""", "component type 'System.IO.File' is not registered")]
    [InlineData("""{ "name": "A", "components": { } }""", "\"components\" must be an array")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "transform": 3 } ] }""", "A/B: \"transform\" must be an object")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "Steps": "four" } } ] }""", "A: components[0] (TplBar).Steps: expected a number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "Steps": 1.5 } } ] }""", "does not fit a Int32")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "Style": "Wavy" } } ] }""", "'Wavy' is not a value of BarStyle")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "fillImg": { "ref": "Nope" } } } ] }""", "no object at 'Nope'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "fillImg": { "ref": "" } } } ] }""", "no TplImage (index 0) on ''")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "Offset": [1, 2] } } ] }""", "Offset: expected an array of 3 numbers")]
    [InlineData("""{ "name": "A", "components": [ { "type": "TplBar", "fields": { "Outside": { "$ext": 0 } } } ] }""", "outside the template is not allowed")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Transform" } ] }""", "a transform goes under its own key")]
    public void A_malformed_template_is_refused_with_its_path_and_reason_and_leaves_nothing(string json, string reason)
    {
        using var host = Hosts.Headless();
        int roots = host.Scenes.ActiveScene.RootCount;
        // Both calls sit in the lambda, so a row passes whether the fault is found while parsing
        // or while building.
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "content/broken.template").Instantiate());
        Assert.Equal("content/broken.template", e.Source);
        Assert.Contains("content/broken.template", e.Message);
        Assert.Contains(reason, e.Message);
        // An unchanged root count proves that a failure part-way leaves no half-built object in
        // the scene.
        Assert.Equal(roots, host.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void A_template_file_that_cannot_be_read_is_refused_and_logged()
    {
        using var host = Hosts.Headless();
        var path = Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid().ToString("N") + ".template");
        // TryLoad turns the failure into null and a console error naming the path, whereas Load
        // below throws.
        Assert.Null(Template.TryLoad(path, host.Console));
        Assert.Contains(host.Console.Snapshot(), e => e.Kind == ConsoleEntryKind.Error && e.Text.Contains(path));

        var big = Path.Combine(Path.GetTempPath(), "big-" + Guid.NewGuid().ToString("N") + ".template");
        // The text comes to 2014 bytes: 11 before the name, 2000 in it and 3 after. That is over
        // the limit of 1000 passed below but within the default one.
        File.WriteAllText(big, "{ \"name\": \"" + new string('x', 2000) + "\" }");
        try
        {
            var e = Assert.Throws<TemplateException>(() => Template.Load(big, maxBytes: 1000));
            Assert.Contains("more than the limit of 1000", e.Message);
            Assert.Equal("x", Template.Load(big).Name[..1]);
        }
        finally
        {
            File.Delete(big);
        }
    }

    [Fact]
    public void Writing_and_reading_a_tree_round_trips()
    {
        using var host = Hosts.Headless();
        var bar = Template.Parse(BarJson, "bar").Instantiate();
        var json = Template.FromObject(bar).ToJson();
        // The second tree is built from the written text and compared with the first by value, so
        // the layout of the JSON is free to change.
        var again = Template.Parse(json, "written").Instantiate();
        var a = bar.GetComponent<TplBar>()!;
        var b = again.GetComponent<TplBar>()!;
        Assert.Equal(a.Title, b.Title);
        Assert.Equal(a.Marks, b.Marks);
        Assert.Equal(a.Theme.Tint, b.Theme.Tint);
        Assert.Equal(a.Style, b.Style);
        Assert.True(b.Immortal);
        // The reference must lead to the Fill of the new tree. Pointing at the first tree's object
        // would fail here.
        Assert.Same(again.Transform.Find("Back/Fill")!.SceneObject, b.fillImg!.SceneObject);
        Assert.Same(b, b.Self);
        // Compared exactly, so writing and reading must not lose any precision of the rotation.
        Assert.Equal(bar.Transform.LocalRotation, again.Transform.LocalRotation);
        Assert.Equal(5, again.Layer);
        Assert.DoesNotContain("Callback", json);
        Assert.DoesNotContain("Skipped", json);
    }

    [Fact]
    public void Cloning_deep_copies_and_remaps_internal_references_but_shares_outside_ones()
    {
        using var host = Hosts.Headless();
        var outside = new SceneObject("outside");
        var bar = Template.Parse(BarJson, "bar").Instantiate();
        var original = bar.GetComponent<TplBar>()!;
        original.Outside = outside;
        original.Callback = () => { };

        var parent = new SceneObject("parent");
        // Given a component, Instantiate copies its whole object with the children, places the
        // copy under the parent and returns the matching component of the copy.
        var copy = EngineObject.Instantiate(original, parent.Transform);
        Assert.NotSame(original, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(copy, copy.Self);
        Assert.Same(copy.Transform.Find("Back/Fill")!.SceneObject, copy.fillImg!.SceneObject);
        Assert.NotSame(original.fillImg, copy.fillImg);
        Assert.Same(outside, copy.Outside);
        // Arrays and nested plain objects are copied too, so changing the clone's marks or theme
        // does not alter the original.
        Assert.NotSame(original.Marks, copy.Marks);
        Assert.NotSame(original.Theme, copy.Theme);
        Assert.Null(copy.Callback);
        Assert.Equal(0.75f, copy.FillAtAwake);
    }

    [Fact]
    public void Duplicate_child_names_are_told_apart_by_index()
    {
        using var host = Hosts.Headless();
        var root = new SceneObject("root");
        var a = new SceneObject("same");
        var b = new SceneObject("same");
        a.Transform.SetParent(root.Transform);
        // Attached second, so b is child 1. The order matters for the index checked below.
        b.Transform.SetParent(root.Transform);
        var img = b.AddComponent<TplImage>();
        var bar = root.AddComponent<TplBar>();
        bar.fillImg = img;
        var json = Template.FromObject(root).ToJson();
        // The name "same" alone would fit both children, so the written path adds a zero-based
        // index, here "#1" for the second.
        Assert.Contains("#1", json);
        var copy = Template.Parse(json, "dup").Instantiate();
        Assert.Same(copy.Transform.GetChild(1).SceneObject, copy.GetComponent<TplBar>()!.fillImg!.SceneObject);
    }

    [Fact]
    public void Asset_fields_go_through_the_resolver()
    {
        using var host = Hosts.Headless();
        // Set before building, because asset keys are looked up while the fields are filled in.
        host.AssetResolver = new TplResolver();
        var json = """{ "name": "S", "components": [ { "type": "TplSprite", "fields": { "Texture": { "asset": "ui/atlas.png" } } } ] }""";
        var sprite = Template.Parse(json, "s").Instantiate().GetComponent<TplSprite>()!;
        Assert.Equal("ui/atlas.png", sprite.Texture!.Name);
        Assert.Contains("\"asset\": \"ui/atlas.png\"", Template.FromObject(sprite.SceneObject).ToJson());

        var missing = """{ "name": "S", "components": [ { "type": "TplSprite", "fields": { "Texture": { "asset": "missing" } } } ] }""";
        // A missing asset does not refuse the template, unlike a bad "ref": the field stays null
        // and a warning names the key.
        Assert.Null(Template.Parse(missing, "s").Instantiate().GetComponent<TplSprite>()!.Texture);
        Assert.Contains(host.Console.Snapshot(), e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("'missing'"));
    }

    public sealed class TplRectTransform : Transform
    {
        public Vector2 Size;
    }

    [Fact]
    public void Another_transform_kind_is_read_through_its_registered_key()
    {
        // Ties a JSON key to a transform type with one action to read its extra data and one to
        // write it. Both must use the same "size" entry, or the round trip at the end of the test
        // fails.
        TransformKinds.Register("tplRect", typeof(TplRectTransform),
            (t, node, reader) => ((TplRectTransform)t).Size = reader.Read<Vector2>(node["size"], "size"),
            (t, node, writer) => node["size"] = writer.WriteValue(((TplRectTransform)t).Size, typeof(Vector2)));
        using var host = Hosts.Headless();
        var o = Template.Parse("""{ "name": "R", "tplRect": { "position": [1, 0, 0], "size": [200, 30] } }""", "r").Instantiate();
        var rt = Assert.IsType<TplRectTransform>(o.Transform);
        Assert.Equal(new Vector2(200, 30), rt.Size);
        // The read action handles only "size", so the position comes from the handling shared by
        // transforms.
        Assert.Equal(new Vector3(1, 0, 0), rt.LocalPosition);
        var json = Template.FromObject(o).ToJson();
        Assert.Contains("\"tplRect\"", json);
        Assert.Equal(new Vector2(200, 30), ((TplRectTransform)Template.Parse(json, "w").Instantiate().Transform).Size);
    }

    [Fact]
    public void Scene_files_build_through_the_scene_manager_with_references_across_roots()
    {
        using var host = Hosts.Headless();
        var dir = Directory.CreateTempSubdirectory("scenes-").FullName;
        try
        {
            // UIManager comes first but refers to Fill under Canvas, a later root. Paths in a
            // scene file therefore start with a root's name, and references wait until the roots
            // have been built.
            File.WriteAllText(Path.Combine(dir, "Start.scene"), """
            { "name": "Start", "objects": [
              { "name": "UIManager", "components": [ { "type": "TplBar", "fields": { "fillImg": { "ref": "Canvas/Fill" } } } ] },
              { "name": "Canvas", "children": [ { "name": "Fill", "components": [ { "type": "TplImage", "fields": { "FillAmount": 0.5 } } ] } ] }
            ] }
            """);
            File.WriteAllText(Path.Combine(dir, "Broken.scene"), """{ "name": "Broken", "objects": [ { "name": 3 } ] }""");
            host.Scenes.AddSource(new SceneFolderSource(dir, host.Console));
            host.Scenes.LoadScene("Start");
            host.Step();
            Assert.Equal("Start", host.Scenes.ActiveScene.Name);
            var bar = SceneObject.Find("UIManager")!.GetComponent<TplBar>()!;
            Assert.Same(SceneObject.Find("Canvas/Fill")!.GetComponent<TplImage>(), bar.fillImg);
            // Awake on UIManager saw 0.5, so it ran only after the other root had its fields set.
            Assert.Equal(0.5f, bar.FillAtAwake);

            // The file is read when the load is requested, so the fault gives null here without a
            // step, and the console names the file and the reason.
            Assert.Null(host.Scenes.LoadScene("Broken"));
            Assert.Contains(host.Console.Snapshot(), e => e.Text.Contains("Broken.scene") && e.Text.Contains("\"name\" must be a string"));
            Assert.Null(host.Scenes.LoadScene("../Start"));
        }
        finally
        {
            // In a finally block, so the temporary folder goes even when an assertion fails.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_library_finds_templates_by_key_in_a_folder_and_refuses_keys_leaving_it()
    {
        using var host = Hosts.Headless();
        var dir = Directory.CreateTempSubdirectory("templates-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "UI"));
            File.WriteAllText(Path.Combine(dir, "UI", "Bar.template"), BarJson);
            host.Templates.AddSource(new TemplateFolderSource(dir));
            // The key is the path below the folder without the extension: "UI/Bar" finds
            // UI/Bar.template.
            var bar = host.Templates.Instantiate("UI/Bar");
            Assert.NotNull(bar);
            // Repeated lookups return the same template instance, so the file is not parsed into a
            // new one each time.
            Assert.Same(host.Templates.Find("UI/Bar"), host.Templates.Find("UI/Bar"));
            Assert.Null(host.Templates.Find("../UI/Bar"));
            Assert.Null(host.Templates.Find("/etc/passwd"));
            Assert.Null(host.Templates.Instantiate("UI/None"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class CloneUnregisteredTests
{
    /// <summary>
    /// Left out of the component registry on purpose, to show where cloning and files differ.
    /// </summary>
    private sealed class NotRegistered : Component
    {
        public int Value;
        public NotRegistered? Self;
    }

    [Fact]
    public void Cloning_copies_components_whose_types_are_not_registered_but_files_leave_them_out()
    {
        using var host = Hosts.Headless();
        var o = new SceneObject("o");
        var c = o.AddComponent<NotRegistered>();
        c.Value = 7;
        c.Self = c;
        // Cloning works on live objects and needs no registered name, so the value is copied and
        // Self is remapped to the copy.
        var copy = EngineObject.Instantiate(c);
        Assert.Equal(7, copy.Value);
        Assert.Same(copy, copy.Self);

        var json = Template.FromObject(o).ToJson();
        // Writing drops the unregistered component without an error, and no "$typeRef" marker
        // reaches the text either.
        Assert.DoesNotContain("NotRegistered", json);
        Assert.DoesNotContain("$typeRef", json);
        // A "$typeRef" entry is not accepted from text. The parser still demands a "type" string
        // and refuses the component.
        var e = Assert.Throws<TemplateException>(() => Template.Parse("""{ "name": "x", "components": [ { "$typeRef": 0 } ] }""", "t"));
        Assert.Contains("\"type\" must be a string", e.Message);
    }
}
