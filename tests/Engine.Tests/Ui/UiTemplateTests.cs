/*
 * Checks that JSON templates turn into scene objects with working UI components. Template.Parse
 * and Instantiate build the objects, a host step lays them out and draws them, and the tests
 * compare rects and queued vertices. Malformed templates must raise a TemplateException that names
 * the template path and the offending item.
 */
using System.Numerics;
using Engine.Templates;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiTemplateTests
{
    private const string Panel = """
    {"name":"Canvas","rectTransform":{"position":[0,0,0]},
     "components":[{"type":"Canvas","fields":{}}],
     "children":[{"name":"Bar","rectTransform":{"anchorMin":[0,0],"anchorMax":[1,0],"pivot":[0,0],"sizeDelta":[-20,30],"anchoredPosition":[10,5]},
       "components":[{"type":"Image","fields":{"m_Type":3,"m_FillMethod":0,"m_FillAmount":0.5,"m_Color":[1,0,0,1]}}]}]}
    """;

    [Fact]
    public void A_ui_template_builds_rect_transforms_and_graphics()
    {
        using var host = UiScene.Host(400, 300);
        var root = Template.Parse(Panel, "panel.template").Instantiate();
        host.Step();
        var bar = root.Transform.Find("Bar")!;
        var rt = Assert.IsType<RectTransform>(bar);
        // The anchors span the full 400 width and sizeDelta takes 20 off, giving 380; the rect is
        // local, so it starts at 0.
        Assert.Equal(new Rect(0, 0, 380, 30), rt.Rect);
        var img = bar.SceneObject.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, img.Type);
        var v = UiSystem.Current.Queue.Vertices;
        Assert.Equal(new Vector2(10, 5), v[0].Position);
        // A fill of 0.5 draws 190 of the 380 units: 10 + 190 = 200, and the top is 5 + 30 = 35.
        Assert.Equal(new Vector2(200, 35), v[2].Position);

        // A clone keeps the rect values and is drawn too.
        Template.Clone(bar.SceneObject, root.Transform);
        host.Step();
        // Four vertices each for the bar and its clone.
        Assert.Equal(8, UiSystem.Current.Queue.Vertices.Count);
    }

    [Theory]
    [InlineData("{\"name\":\"A\",\"rectTransform\":{\"sizeDelta\":[1]}}", "sizeDelta")]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"Image\",\"fields\":{\"m_FillAmount\":\"x\"}}]}", "m_FillAmount")]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"System.IO.File\"}]}", "System.IO.File")]
    public void A_malformed_template_is_refused_with_the_path_and_reason(string json, string mention)
    {
        using var host = UiScene.Host();
        // Both calls sit inside the lambda, so the error may come from parsing or from
        // instantiating.
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "Ui/bad.template").Instantiate());
        Assert.Contains("Ui/bad.template", e.Message);
        Assert.Contains(mention, e.Message);
    }
}
