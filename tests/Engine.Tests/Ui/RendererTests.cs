using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

internal sealed class QuadRenderer : Renderer
{
    public override void Emit(UiDrawQueue queue)
    {
        Span<UiDrawVertex> v = stackalloc UiDrawVertex[4];
        for (int i = 0; i < 4; i++) v[i] = new UiDrawVertex { Position = new Vector2(i, i), Color = new Color32(1, 2, 3, 4) };
        queue.AddMesh(Texture2D.WhiteTexture, SharedMaterial, v, [0, 1, 2, 2, 3, 0]);
    }
}

public class RendererTests
{
    [Fact]
    public void Outside_renderers_join_the_queue_between_canvases_by_sorting_order()
    {
        using var host = UiScene.Host(400, 400);
        var low = UiScene.Canvas("Low");
        var high = UiScene.Canvas("High");
        high.SortingOrder = 10;
        var a = UiScene.Add<Image>(UiScene.Rect((RectTransform)low.Transform, "A", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var b = UiScene.Add<Image>(UiScene.Rect((RectTransform)high.Transform, "B", Vector2.Zero, Vector2.Zero, new(10, 10)));
        var fx = new SceneObject("Fx").AddComponent<QuadRenderer>();
        fx.SortingOrder = 5;
        fx.SharedMaterial = new Material(Shader.Find(Shader.DefaultUiName)!);
        UiSystem.Current.Update();
        var q = UiSystem.Current.Queue;
        Assert.Equal(3, q.Commands.Count); // the particle material breaks the batch on both sides
        Assert.Equal(new Color32(1, 2, 3, 4), q.Vertices[q.Indices[q.Commands[1].FirstIndex]].Color);
        Assert.True(a.Depth < b.Depth);
        fx.Enabled = false;
        UiSystem.Current.Update();
        Assert.Single(q.Commands);
    }

    [Fact]
    public void Material_access_makes_one_instance_and_leaves_the_shared_one_alone()
    {
        using var host = UiScene.Host();
        var shared = new Material(Shader.Find(Shader.DefaultUiName)!);
        var r1 = new SceneObject("R1").AddComponent<QuadRenderer>();
        var r2 = new SceneObject("R2").AddComponent<QuadRenderer>();
        r1.SharedMaterial = shared;
        r2.SharedMaterial = shared;
        var inst = r1.Material!;
        Assert.NotSame(shared, inst);
        Assert.Same(inst, r1.Material);
        inst.SetFloat("_step", 0.5f);
        Assert.Equal(0, shared.GetFloat("_step"));
        Assert.Same(shared, r2.SharedMaterial);
        Assert.True(inst.DontSave);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        r2.SetPropertyBlock(block);
        var back = new MaterialPropertyBlock();
        r2.GetPropertyBlock(back);
        Assert.Equal(new Vector4(1, 0, 0, 1), back.GetVector("_Color"));
    }

    [Fact]
    public void Shader_and_material_properties_keywords_and_copies()
    {
        var sh = Shader.Find(Shader.DefaultUiName)!;
        Assert.True(sh.HasProperty("_ClipRect"));
        Assert.Null(Shader.Find("Missing/Shader"));
        var m = new Material(sh);
        Assert.Equal(Color.White, m.Color);
        m.EnableKeyword("UNITY_UI_ALPHACLIP");
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.5f, 0.25f);
        var copy = new Material(m);
        Assert.True(copy.IsKeywordEnabled("UNITY_UI_ALPHACLIP"));
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.MainTextureOffset);
        Assert.Equal(Shader.PropertyToID("_MainTex"), Shader.PropertyToID("_MainTex"));
        Assert.NotEqual(Shader.PropertyToID("_MainTex"), Shader.PropertyToID("_Color"));
    }
}
