/*
 * Builds the headless world that the HUD tests run in, with sizes and times that can be worked out
 * by hand. The HudFixture constructor resets the singletons, starts the host, paints and loads the
 * atlas, connects a FixedFont through HudFont, installs settings, places the camera and runs one
 * frame. Tests then create entities or titles through its helpers and advance time with Step. Much
 * of the HUD state is static, so Dispose must run after each test to put it back before the next
 * fixture is built.
 */
using System.Numerics;
using Client.Core;
using Client.World;
using Engine;
using Engine.Rendering;
using Engine.Animation;
using Engine.Ui;

namespace Hud.Tests;

/// <summary>A font whose glyphs have fixed sizes: width by character (10 unless set), 12 high, uvs that change with each rebuild.</summary>
internal sealed class FixedFont : HudDynamicFont
{
    private readonly Material _material;
    public readonly Dictionary<char, int> Widths = new();
    /// <summary>
    /// Holds the requested texts in call order, so a test can read the latest one from the end.
    /// </summary>
    public readonly List<string> Requests = new();
    /// <summary>
    /// Shifts the uvs that GetCharacterInfo returns; Rebuild raises it.
    /// </summary>
    public int Version;

    public FixedFont()
    {
        Texture = new Texture2D("fixed", 64, 64);
        _material = new Material(Shader.Find(Shader.HudFontName)!) { MainTexture = Texture };
    }

    public override Texture2D Texture { get; }
    public override Material material => _material;

    public override void RequestCharactersInTexture(string text, int size, FontStyle style) => Requests.Add(text);

    /// <summary>
    /// Succeeds for any character, so tests with this font do not reach a missing-glyph path. The
    /// size is only echoed back: a glyph stays 12 high whatever size is asked for.
    /// </summary>
    public override bool GetCharacterInfo(char ch, out CharacterInfo info, int size, FontStyle style)
    {
        int w = Widths.GetValueOrDefault(ch, 10);
        // 'A' is 65, and 65 % 16 = 1, so u starts at 0.0625 and moves to 0.0635 after one rebuild.
        // Characters 16 apart, such as 'A' and 'Q', share the same uvs.
        float u = (ch % 16) / 16f + Version / 1000f;
        info = new CharacterInfo { Codepoint = ch, Size = size, Advance = w, MinX = 0, MaxX = w, MinY = 0, MaxY = 12, UvBottomLeft = new(u, 0.1f), UvTopRight = new(u + 0.05f, 0.2f) };
        return true;
    }

    /// <summary>As a regrown atlas: every uv moves, and the rebuild is announced.</summary>
    public void Rebuild()
    {
        // The version must rise before the event is raised, so that a listener which queries its
        // glyphs again at once gets the moved uvs.
        Version++;
        RaiseTextureRebuilt(this);
    }
}

/// <summary>
/// A headless host (750 × 1334, the design size: screen scale 1) with the HUD wired in: an atlas of solid sprites,
/// a fixed font, settings for every title type and number type, and the HUD camera at its path. Time is stepped.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public readonly EngineHost Host;
    public readonly HUDSpriteManager Sprites;
    public readonly FixedFont Font = new();
    public readonly HudFont HudFont;
    public readonly HudAniSetting Settings;
    public readonly Camera Camera;
    public readonly Texture2D Atlas;

    /// <summary>
    /// The rectangles do not overlap, and they fit in the 256 × 128 texture made in the
    /// constructor. Digits advance by 12 px from x = 140; num9 would then cover 248 to 258, past
    /// the right edge, so it sits on a lower row. Tests compute layouts from these sizes, for
    /// example the 20 × 30 head beside 10 × 20 digits.
    /// </summary>
    public static readonly (string Name, int X, int Y, int W, int H, Color32 Colour)[] AtlasSprites =
    [
        ("bar_bg", 0, 0, 104, 12, new Color32(40, 40, 40)),
        ("bar_red", 0, 16, 100, 8, new Color32(230, 30, 30)),
        ("bar_green", 0, 28, 100, 8, new Color32(30, 200, 60)),
        ("bar_shield", 0, 40, 100, 8, new Color32(240, 240, 240)),
        ("bar_blue", 0, 52, 100, 8, new Color32(30, 60, 230)),
        ("Tw_Energy_Bg", 0, 64, 104, 12, new Color32(255, 255, 0, 80)),
        ("icon", 110, 0, 14, 14, new Color32(200, 0, 200)),
        ("buff_a", 130, 0, 16, 16, new Color32(0, 200, 200)),
        ("buff_b", 150, 0, 16, 16, new Color32(200, 200, 0)),
        ("head_crit", 110, 20, 20, 30, new Color32(255, 128, 0)),
        ("num0", 140, 20, 10, 20, new Color32(255, 255, 255)),
        ("num1", 152, 20, 10, 20, new Color32(255, 255, 255)),
        ("num2", 164, 20, 10, 20, new Color32(255, 255, 255)),
        ("num3", 176, 20, 10, 20, new Color32(255, 255, 255)),
        ("num4", 188, 20, 10, 20, new Color32(255, 255, 255)),
        ("num5", 200, 20, 10, 20, new Color32(255, 255, 255)),
        ("num6", 212, 20, 10, 20, new Color32(255, 255, 255)),
        ("num7", 224, 20, 10, 20, new Color32(255, 255, 255)),
        ("num8", 236, 20, 10, 20, new Color32(255, 255, 255)),
        ("num9", 110, 60, 10, 20, new Color32(255, 255, 255)),
    ];

    /// <param name="stillCamera">The camera at the origin with zero angles: the registry sees no move until it is moved.</param>
    public HudFixture(int width = 750, int height = 1334, bool stillCamera = false)
    {
        // Comes before the host and the singleton lookups below, so that they do not pick up state
        // from an earlier test.
        Client.Core.GameSingletons.ResetForNewRun();
        Host = new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        // The scales are static and tests change them, so they start from 1 here and are put back
        // to 1 in Dispose.
        HUDMesh.CameraScaleX = HUDMesh.CameraScaleY = 1;
        Loger.SetInfo(LogLevel.All, false, 2, false);

        Atlas = new Texture2D("hud", 256, 128);
        var sprites = new List<Sprite>();
        foreach (var (name, x, y, w, h, colour) in AtlasSprites)
        {
            // Fills the sprite's whole rectangle with its one colour; the upper bounds are
            // exclusive, so neighbours stay untouched.
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++) Atlas.SetPixel(xx, yy, colour);
            sprites.Add(new Sprite(name, Atlas, new Rect(x, y, w, h)));
        }
        Atlas.Apply();
        Sprites = HUDSpriteManager.Instance!;
        Sprites.LoadSprites(sprites);
        HudFont = new SceneObject("DFont").AddComponent<HudFont>();
        HudFont.mDynamicFont = Font;
        Sprites.HUDFont = HudFont;

        Settings = new SceneObject("HUDSetting").AddComponent<HudAniSetting>();
        Settings.TitleSetting.TitleAttritubes = DefaultTitles();
        Settings.FlyNumberSetting.AnimationAttributes = [DefaultAnimation()];
        // Makes one entry for each of the types numbered 0 to 13. A type outside that range has no
        // settings, which is how NumberTests gets a number that does not start.
        Settings.FlyNumberSetting.FlyNumberAttibutes = Enumerable.Range(0, 14).Select(i => new FlyNumberAttibute
        {
            NumberType = (HUDNumberRenderType)i, HeadSpriteName = "head_crit", NumberSpriteName = "num", SpriteGapSpace = 2, Scale = 1,
        }).ToArray();
        HudSetting.Use(Settings);

        // Builds the chain CameraManager, MainCamera, CameraObj; the names and the nesting
        // together form the camera's path.
        var root = new SceneObject("CameraManager");
        var main = new SceneObject("MainCamera");
        main.Transform.SetParent(root.Transform, false);
        var camGo = new SceneObject("CameraObj") { Tag = "MainCamera" };
        camGo.Transform.SetParent(main.Transform, false);
        if (!stillCamera)
        {
            camGo.Transform.Position = new Vector3(0, 6, -12);
            camGo.Transform.EulerAngles = new Vector3(20, 0, 0);
        }
        Camera = camGo.AddComponent<Camera>();
        Camera.FieldOfView = 45;
        // Runs one frame with the camera in place before the test body starts, so the clock
        // already stands past zero there.
        Host.Step(0.02f);
    }

    /// <summary>The repository's root (the folder of GameClient.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until the solution file is found. Parent is
            // null above the drive's root, which ends the loop and leads to the exception below.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("GameClient.slnx");
        }
    }

    /// <summary>
    /// The entries must stay in the enum's order, because Title uses a type's number as its index
    /// into this list.
    /// </summary>
    public static HudTitleAttribute[] DefaultTitles()
    {
        Color[] colours = [Color.White, new Color(1, 0.85f, 0.2f)];
        HudTitleAttribute Text(HUDTitleType t, HUDAlignType align = HUDAlignType.Align_Center) =>
            new() { TitleType = t, AlignType = align, LineGap = 4, FontColors = colours, FontGap = 2, FontHeight = 20 };
        // The background is 104 × 12 and the fill 100 × 8, which leaves a 2 px border on each side
        // when both are centred.
        HudTitleAttribute Bar(HUDTitleType t, string fill) => new()
        {
            TitleType = t, AlignType = HUDAlignType.Align_Center, LineGap = 4, SpriteName = fill, SpriteWidth = 100, SpriteHeight = 8, SpriteBgName = "bar_bg", SpriteBgWidth = 104, SpriteBgHeight = 12,
            FontColors = colours, FontGap = 1, FontHeight = 14,
        };
        return
        [
            Text(HUDTitleType.PlayerName),
            Text(HUDTitleType.MonsterName) with { Style = HudTitleAttribute.Effect.Outline, StyleColor = new Color32(0, 0, 0), StyleOffsetX = 1, StyleOffsetY = 1 },
            Text(HUDTitleType.Level, HUDAlignType.Align_Left),
            Bar(HUDTitleType.BloodRed, "bar_red"),
            Bar(HUDTitleType.BloodGreen, "bar_green"),
            Bar(HUDTitleType.Shield, "bar_shield"),
            Bar(HUDTitleType.Magic, "bar_blue"),
            Bar(HUDTitleType.Energy, "bar_green"),
            new() { TitleType = HUDTitleType.BuffIcon, AlignType = HUDAlignType.Align_Center, LineGap = 2, SpriteOffsetY = 0 },
        ];
    }

    /// <summary>
    /// Runs over 2 seconds. After 0.5 s, for example, alpha is 0.75, the scale has come down from
    /// 1.5 to 1, and the number has risen 15 of its 60 px; the flat X curve keeps it from drifting
    /// sideways. OffsetY is the anchor height used when a caller passes 0.
    /// </summary>
    public static HudAnimAttibute DefaultAnimation() => new()
    {
        AlphaCurve = AnimationCurve.Linear(0, 1, 2, 0),
        ScaleCurve = AnimationCurve.Linear(0, 1.5f, 0.5f, 1),
        MoveCurveY = AnimationCurve.Linear(0, 0, 2, 60),
        MoveCurveX = AnimationCurve.Linear(0, 0, 2, 0),
        OffsetY = 2,
        AlignType = HUDAlignType.Align_Center,
    };

    /// <summary>Changes one type's attribute.</summary>
    public void Title(HUDTitleType type, Func<HudTitleAttribute, HudTitleAttribute> change)
    {
        // The changed attribute is written back into the slot it came from, so the change function
        // may simply return a copy made with "with".
        var list = Settings.TitleSetting.TitleAttritubes!;
        list[(int)type] = change(list[(int)type]);
    }

    public SceneObject Entity(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        return go;
    }

    public HUDComponent Hud(Vector3 at, float offsetY = 2, string name = "Entity")
    {
        var hud = Entity(name, at).AddComponent<HUDComponent>();
        hud.StartTitle(offsetY);
        return hud;
    }

    /// <summary>
    /// At the default 0.05 s a frame, 20 frames make one second.
    /// </summary>
    public void Step(int frames = 1, float dt = 0.05f) => Host.Step(dt, frames);

    public void Dispose()
    {
        // Logging goes off first, so the teardown below is not logged. The renderers and settings
        // are reset while the host still exists, and the sprite manager's statics are cleared only
        // after the host is gone.
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        HUDTitleRender.ResetInstance();
        HUDNumberRender.ResetInstance();
        HudSetting.ResetInstance();
        Host.Dispose();
        GameSingleton<HUDSpriteManager>.ResetStatics();
        HUDMesh.CameraScaleX = HUDMesh.CameraScaleY = 1;
    }
}
