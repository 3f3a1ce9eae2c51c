using System.Numerics;

namespace Engine.Rendering;

public sealed partial class Shader
{
    /// <summary>A lit body dissolving through "_MaskTex" as "_step" rises from 0.5 (whole) to 2 (gone).</summary>
    public const string DissolveName = "Effects/Dissolve";

    /// <summary>A ground decal: its texture's alpha times "_AllPower", darkening what lies below.</summary>
    public const string ShadowDecalName = "Effects/ShadowDecal";

    /// <summary>The world's shaders: lit and unlit (they clip, scroll and fog alike).</summary>
    public static readonly string[] WorldShaderNames = ["Standard", "Unlit/Texture", "Unlit/Color", "Unlit/Transparent", CutoutName, DissolveName, ShadowDecalName];

    /// <summary>Cut-out bodies (skeletons): half alpha and below is dropped; they dissolve as <see cref="DissolveName"/> does.</summary>
    public const string CutoutName = "Unlit/Cutout";

    /// <summary>The global keyword of the height fog (values "_HighFogStart", "_HighFogRange", "_HighFogColor").</summary>
    public const string HeightFogKeyword = "FOG_HIGH";

    /// <summary>The UI shaders' depth compare function (8: always, the default), honoured by the window's UI pass.</summary>
    public const string UiZTestProperty = "_ZTest";

    // What every world shader reads besides "_MainTex" and "_Color": the texture's tiling and offset, and the
    // world-space clip rectangles the panel effects write for renderers inside a mask.
    private static Shader WithWorldProperties(Shader s) => s
        .WithProperty("_MainTex", Vector4.Zero)
        .WithProperty("_Color", Vector4.One)
        .WithProperty("_MainTex_ST", new Vector4(1, 1, 0, 0))
        .WithProperty("_EnableTailoring", Vector4.Zero)
        .WithProperty("_MinX", Vector4.Zero)
        .WithProperty("_MinY", Vector4.Zero)
        .WithProperty("_MaxX", Vector4.Zero)
        .WithProperty("_MaxY", Vector4.Zero)
        .WithProperty("_ClipEnable", Vector4.Zero)
        .WithProperty("_UseClipRect", Vector4.Zero)
        .WithProperty("_ClipRect", Vector4.Zero);

    private static void AddEffectBuiltins()
    {
        _registry.TryAdd(DissolveName, new Shader(DissolveName)
            .WithProperty("_MaskTex", Vector4.Zero)
            .WithProperty("_step", new Vector4(0.5f, 0, 0, 0))
            .WithProperty("_EdgeColor", new Vector4(1f, 0.55f, 0.1f, 1f)));
        if (_registry.TryGetValue(CutoutName, out var cutout))
            cutout.WithProperty("_MaskTex", Vector4.Zero)
                .WithProperty("_step", new Vector4(0.5f, 0, 0, 0))
                .WithProperty("_EdgeColor", new Vector4(1f, 0.55f, 0.1f, 1f));
        _registry.TryAdd(ShadowDecalName, new Shader(ShadowDecalName)
            .WithProperty("_AllPower", Vector4.One));
        foreach (var name in WorldShaderNames)
            if (_registry.TryGetValue(name, out var s)) WithWorldProperties(s);
    }
}
