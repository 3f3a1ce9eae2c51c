/*
 * Tests for two pieces of scene lighting: UILightSetting, a preset that replaces the global
 * RenderSettings and later restores them, and ShadowUtils, which fits an orthographic light camera
 * around a view or a box. The preset works through a static instance: applying it saves the
 * scene's values in origin, and resetting writes them back and clears origin. The camera tests
 * place a light, call SetLightCamera and compare its planes, size, aspect and position with
 * hand-worked geometry. Static state such as the instance and UiAssets.ContentRoot has to be put
 * back after use.
 */
using System.Numerics;
using Client.Ui.Effects;
using Client.World.Scene;
using Engine;
using Engine.Archive;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

public class LightingAndShadowTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the test class after each test, so a preset left in the static field cannot
    /// reach the next one.
    /// </summary>
    public void Dispose() => UILightSetting.instance = null;

    /// <summary>
    /// Builds the two lights that a preset deals with. The capture reads its light values from
    /// RenderSettings.Sun, while applying writes to the light found under UICamera by the name "UI
    /// Light", so the object names and nesting here matter. It needs a live EngineHost.
    /// </summary>
    static (Light Sun, Light UiLight) Scene()
    {
        var sunObject = new SceneObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Color = new Color(1, 0.9f, 0.8f);
        sun.Intensity = 1.3f;
        sunObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0);
        RenderSettings.Sun = sun;
        var gm = new SceneObject("GameManager");
        var cam = new SceneObject("UICamera");
        cam.Transform.SetParent(gm.Transform, false);
        var lightObject = new SceneObject("UI Light");
        lightObject.Transform.SetParent(cam.Transform, false);
        return (sun, lightObject.AddComponent<Light>());
    }

    /// <summary>
    /// The values differ from those the tests put into the scene, so an assertion can tell an
    /// applied preset from an untouched setting.
    /// </summary>
    static UILightSetting Preset() => new()
    {
        lightColor = new Color(0.2f, 0.4f, 1f),
        lightIntensity = 2.5f,
        localRotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0),
        ambientEquatorColor = new Color(0.3f, 0.3f, 0.3f),
        ambientGroundColor = new Color(0.1f, 0.05f, 0f),
        ambientSkyColor = new Color(0.6f, 0.7f, 0.9f),
        ambientIntensity = 1.5f,
        ambientMode = AmbientMode.Trilight,
        defaultReflectionMode = DefaultReflectionMode.Custom,
        defaultReflectionResolution = 64,
        reflectionIntensity = 0.25f,
        DefaultoriginProbes = "preset probes",
    };

    /// <summary>
    /// The order is the point here: capture, apply, apply again, reset, reset again. A second
    /// capture would save the preset's own values as the scene's, and the reset could then no
    /// longer bring the scene back.
    /// </summary>
    [Fact]
    public void Applying_twice_captures_once_and_the_reset_gives_back_the_scene_of_before_the_first_apply()
    {
        using var host = new EngineHost();
        var (_, uiLight) = Scene();
        var before = new Color(0.05f, 0.04f, 0.03f);
        RenderSettings.AmbientGroundColor = before;
        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.LightProbes = "scene probes";
        RenderSettings.Fog = true;
        var preset = Preset();
        UILightSetting.instance = preset;

        UILightSetting.UseUILightSetting();
        var captured = preset.origin;
        Assert.NotNull(captured);
        Assert.Equal(HideFlags.HideAndDontSave, captured.HideFlags);
        Assert.Equal(before, captured.ambientGroundColor);
        // This is the sun's colour, not the UI light's: the capture takes its light values from
        // the sun.
        Assert.Equal(new Color(1, 0.9f, 0.8f), captured.lightColor);
        Assert.Equal((preset.ambientGroundColor, AmbientMode.Trilight, 1.5f, 64, 0.25f), (RenderSettings.AmbientGroundColor, RenderSettings.AmbientMode,
            RenderSettings.AmbientIntensity, RenderSettings.DefaultReflectionResolution, RenderSettings.ReflectionIntensity));
        Assert.Equal("preset probes", RenderSettings.LightProbes);
        Assert.False(RenderSettings.Fog);
        Assert.Equal((preset.lightColor, 2.5f), (uiLight.Color, uiLight.Intensity));
        Assert.Equal(preset.localRotation, uiLight.Transform.LocalRotation);

        // A second apply finds the preset applied and captures nothing new.
        RenderSettings.AmbientGroundColor = Color.Red;
        // The ground colour is red at this point. If this call captured again, the reset below
        // would restore red and not the colour in before.
        UILightSetting.UseUILightSetting();
        Assert.Same(captured, preset.origin);

        UILightSetting.ResetUILightSetting();
        Assert.Null(preset.origin);
        Assert.Equal(before, RenderSettings.AmbientGroundColor);
        Assert.Equal(AmbientMode.Flat, RenderSettings.AmbientMode);
        Assert.Equal("scene probes", RenderSettings.LightProbes);
        // The reset also clears the probes held by the preset itself, not only its origin.
        Assert.Null(preset.DefaultoriginProbes);
        // The scene's fog comes back; the UI light keeps the preset's values.
        Assert.True(RenderSettings.Fog);
        Assert.Equal(preset.lightColor, uiLight.Color);
        // With origin already null there is nothing to restore, so a repeated reset leaves the
        // scene as it is.
        UILightSetting.ResetUILightSetting();
        Assert.Equal(before, RenderSettings.AmbientGroundColor);
    }

    /// <summary>
    /// A null instance makes both static calls do nothing, so callers need not check for a preset
    /// first. The second half shows that the lights are optional too: the ambient values are
    /// written whether or not a UI light is found.
    /// </summary>
    [Fact]
    public void Without_a_preset_both_calls_change_nothing_and_a_missing_ui_light_is_skipped()
    {
        using var host = new EngineHost();
        RenderSettings.Fog = true;
        RenderSettings.AmbientGroundColor = Color.Blue;
        UILightSetting.UseUILightSetting();
        UILightSetting.ResetUILightSetting();
        Assert.True(RenderSettings.Fog);
        Assert.Equal(Color.Blue, RenderSettings.AmbientGroundColor);
        Assert.Null(UILightSetting.getinstance());

        // No sun and no "UICamera/UI Light": the ambient part still applies.
        UILightSetting.instance = Preset();
        UILightSetting.UseUILightSetting();
        Assert.Equal(UILightSetting.instance.ambientGroundColor, RenderSettings.AmbientGroundColor);
    }

    [Fact]
    public void A_preset_loads_from_its_file_under_the_content_root()
    {
        using var host = new EngineHost();
        var log = EngineLog.Capture();
        var root = Directory.CreateTempSubdirectory("light-preset-").FullName;
        // ContentRoot is static, so the old value is kept and put back in the finally block even
        // when an assertion throws.
        var saved = UiAssets.ContentRoot;
        try
        {
            UiAssets.ContentRoot = root;
            const string key = "Assets/AssetRes/Assets/Light/UILightSetting.asset";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, key))!);
            // Only three fields are given. The number 3 for ambientMode reads back as
            // AmbientMode.Flat.
            File.WriteAllText(Path.Combine(root, key), """
                {"lightIntensity": 3, "ambientGroundColor": {"R": 0.5, "G": 0.25, "B": 0, "A": 1}, "ambientMode": 3}
                """);
            var preset = UILightSetting.Load(key);
            // A successful Load makes the preset the current instance and records the key in its
            // path.
            Assert.Same(preset, UILightSetting.getinstance());
            Assert.Equal((3f, new Color(0.5f, 0.25f, 0, 1), AmbientMode.Flat, key), (preset!.lightIntensity, preset.ambientGroundColor, preset.ambientMode, preset.path));
            // A failed Load returns null, logs one line and leaves the current instance in place.
            // The key that climbs out of the root with ".." fails in the same way, which makes the
            // two log lines counted at the end.
            Assert.Null(UILightSetting.Load("Assets/none.asset"));
            Assert.Same(preset, UILightSetting.instance);
            Assert.Null(UILightSetting.Load("../escape.asset"));
            Assert.Equal(2, log.Count);
        }
        finally
        {
            UiAssets.ContentRoot = saved;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Load alone makes the preset current, so UseUILightSetting needs no argument. The scene here
    /// has no sun set up, and the ambient colour must still arrive.
    /// </summary>
    [Fact]
    public void The_world_scenes_shipped_preset_loads_and_applies_its_ambient()
    {
        using var host = new EngineHost();
        var saved = UiAssets.ContentRoot;
        try
        {
            UiAssets.ContentRoot = Path.GetDirectoryName(Path.GetDirectoryName(Window.EffectsSceneWindowTests.ScenePath()))!;
            var preset = UILightSetting.Load("Assets/AssetRes/Assets/SceneElement/World/UILightSetting.asset")!;
            Assert.Equal((1.2f, AmbientMode.Trilight), (preset.lightIntensity, preset.ambientMode));
            UILightSetting.UseUILightSetting();
            Assert.Equal(new Color(0.3f, 0.28f, 0.25f, 1), RenderSettings.AmbientGroundColor);
            UILightSetting.ResetUILightSetting();
        }
        finally
        {
            UiAssets.ContentRoot = saved;
        }
    }

    /// <summary>
    /// Sets position and rotation before the camera is added and returns the camera, which serves
    /// as either the main view or the light.
    /// </summary>
    static Camera Cam(string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// With both cameras turned the same way, the fitted depth is simply the distance between the
    /// main camera's near plane and its capped far plane. A far plane of 1000 is cut to 130, so the
    /// light's far is 130 - 0.5 = 129.5; a far plane of 50 stays and gives 49.5.
    /// </summary>
    [Theory]
    [InlineData(1000f, 130f)]
    [InlineData(50f, 50f)]
    public void A_light_along_the_main_axis_ends_at_near_0_and_far_the_depth_with_far_capped_at_130(float far, float used)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, 0);
        var main = Cam("Main", new Vector3(4, 10, -3), rotation);
        main.FarClipPlane = far;
        main.NearClipPlane = 0.5f;
        var light = Cam("Light", Vector3.Zero, rotation);
        ShadowUtils.SetLightCamera(main, light);
        Assert.True(light.Orthographic);
        Assert.Equal(0f, light.NearClipPlane);
        Assert.Equal(used - 0.5f, light.FarClipPlane, 3);
        // Pulled back to the near plane's centre; the rotation untouched.
        var nearCentre = main.Transform.Position + main.Transform.Forward * 0.5f;
        Assert.True(Vector3.Distance(nearCentre, light.Transform.Position) < 1e-3f);
        Assert.Equal(rotation, light.Transform.Rotation);
        // The far plane's half height and width at the capped distance.
        float h = MathF.Tan(30f * MathF.PI / 180f) * used;
        // Half the height is tan(30°) times the used distance, about 75.06 at 130 and 28.87 at 50.
        // The far plane decides the size because it is the widest part of the view.
        Assert.Equal(h, light.OrthographicSize, 3);
        Assert.Equal(main.Aspect, light.Aspect, 3);
        // The list is static and still holds eight points in both cases, so each call starts it
        // afresh and does not append.
        Assert.Equal(8, ShadowUtils.vList.Count);
    }

    /// <summary>
    /// With no rotation the box's axes are the light's axes. Half the height 4 gives size 2, the
    /// width 10 over the height 4 gives aspect 2.5, and the depth 6 becomes the far plane. The
    /// light moves back half the depth, from z = 30 to 27, so its near plane at 0 touches the box.
    /// </summary>
    [Fact]
    public void A_box_with_an_unrotated_light_gives_size_2_aspect_2_5_a_pull_back_of_3_and_far_6()
    {
        using var host = new EngineHost();
        var light = Cam("Light", new Vector3(100, 100, 100), Quaternion.Identity);
        var centre = new Vector3(7, -2, 30);
        ShadowUtils.SetLightCamera(new Bounds(centre, new Vector3(10, 4, 6)), light);
        Assert.Equal((true, 2f, 2.5f, 0f, 6f), (light.Orthographic, light.OrthographicSize, light.Aspect, light.NearClipPlane, light.FarClipPlane));
        Assert.Equal(centre - new Vector3(0, 0, 3), light.Transform.Position);
        Assert.Equal(Quaternion.Identity, light.Transform.Rotation);
    }

    [Fact]
    public void A_rotated_light_holds_every_corner_and_a_flat_box_gets_a_finite_aspect()
    {
        using var host = new EngineHost();
        var light = Cam("Light", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.7f, 0.9f, 0.1f));
        var box = new Bounds(new Vector3(3, 1, -4), new Vector3(8, 2, 5));
        ShadowUtils.SetLightCamera(box, light);
        // The matrix is read after SetLightCamera because that call moves the light; an earlier
        // one would measure from the old position.
        var toLight = light.Transform.WorldToLocalMatrix;
        // The bits of i choose min or max for x, y and z, so 0 to 7 visit each corner once. For
        // example, i = 5 takes max x, min y and max z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Vector3.Transform(corner, toLight);
            Assert.InRange(Math.Abs(p.X), 0, light.OrthographicSize * light.Aspect + 1e-3f);
            Assert.InRange(Math.Abs(p.Y), 0, light.OrthographicSize + 1e-3f);
            Assert.InRange(p.Z, -1e-3f, light.FarClipPlane + 1e-3f);
        }

        var flat = Cam("Flat", Vector3.Zero, Quaternion.Identity);
        // A box of height 0 would make the aspect 5 / 0. The size must stay above zero, and size
        // times aspect must still give the true half width of 5.
        ShadowUtils.SetLightCamera(new Bounds(Vector3.Zero, new Vector3(10, 0, 6)), flat);
        Assert.True(float.IsFinite(flat.Aspect) && flat.Aspect > 0);
        Assert.True(flat.OrthographicSize > 0);
        Assert.Equal(5f, flat.OrthographicSize * flat.Aspect, 3);
    }
}
