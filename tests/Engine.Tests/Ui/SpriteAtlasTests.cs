/*
 * Checks loading of PNG textures and sprite atlases from disk, along with the parsing of asset
 * keys and safe area insets. The file tests write a PNG through Png into a temporary directory,
 * may put a JSON sidecar with the same base name beside it, and then load the PNG. Bad input is
 * expected to give null and one log line instead of an exception.
 */
using System.Numerics;
using Engine.Ui;
using Engine.Rendering;

namespace Engine.Tests.Ui;

public class SpriteAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// files; Dispose then removes the directory with its contents.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ui-atlas");

    public void Dispose() => _dir.Delete(true);

    private string Png(string name, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        // Top-left pixel of the file red, everything else white: the loader must flip it to the last row.
        Array.Fill(pixels, (byte)255);
        // Bytes 1 and 2 are the first pixel's green and blue; clearing them leaves opaque red.
        pixels[1] = 0; pixels[2] = 0;
        var path = Path.Combine(_dir.FullName, name);
        using var fs = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        return path;
    }

    [Fact]
    public void Png_rows_are_flipped_once_so_uv_zero_is_the_bottom_left()
    {
        var tex = Texture2D.Load(Png("a.png", 4, 2))!;
        // The image is two rows high, so the file's top row ends up at y = 1.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), tex.GetPixel(0, 0));
    }

    [Fact]
    public void Atlas_sidecar_gives_named_sprites_with_rect_border_pivot_and_ppu()
    {
        var png = Png("atlas.png", 128, 64);
        File.WriteAllText(Path.Combine(_dir.FullName, "atlas.json"),
            """{"pixelsPerUnit":50,"sprites":[{"name":"btn","rect":[0,0,64,64],"border":[10,11,12,13],"pivot":[0,1]},{"name":"icon","rect":[64,0,64,32],"pixelsPerUnit":100,"padding":[1,2,3,4]}]}""");
        var atlas = SpriteAtlas.Load(png)!;
        Assert.Equal(2, atlas.SpriteCount);
        var btn = atlas.GetSprite("btn")!;
        Assert.Equal(new Vector4(10, 11, 12, 13), btn.Border);
        Assert.Equal(new Vector2(0, 1), btn.NormalizedPivot);
        // btn has no value of its own and takes the 50 from the top of the sidecar.
        Assert.Equal(50, btn.PixelsPerUnit);
        // Borders run left, bottom, right, top, measured inwards: the right edge is 64 - 12 = 52
        // and the top edge 64 - 13 = 51, each divided by the texture size.
        Assert.Equal(new Vector4(10f / 128, 11f / 64, 52f / 128, 51f / 64), btn.InnerUv);
        var icon = atlas.GetSprite("icon")!;
        // Left 64 + 1, bottom 0 + 2, right 64 + 64 - 3 = 125, top 32 - 4 = 28.
        Assert.Equal(new Vector4(65f / 128, 2f / 64, 125f / 128, 28f / 64), icon.OuterUv); // the rect less its padding
        Assert.Equal(new Vector4(1, 2, 3, 4), icon.Padding);
        Assert.Null(atlas.GetSprite("none"));
        // Without a sidecar a PNG is one sprite over the whole image.
        var single = SpriteAtlas.Load(Png("single.png", 8, 8))!;
        Assert.Equal(new Rect(0, 0, 8, 8), Assert.Single(single.Sprites).Rect);
    }

    [Theory]
    [InlineData("{\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,500,10]}]}", "outside the texture")]
    [InlineData("{\"sprites\":[{\"rect\":[0,0,1,1]}]}", "name")]
    [InlineData("{\"sprites\":{}}", "not an array")]
    [InlineData("{\"border\":[1,2]}", "border")]
    [InlineData("{\"alphaTexture\":\"../x.png\"}", "alphaTexture")]
    [InlineData("{not json", "sidecar")]
    public void Malformed_sidecars_are_refused_with_the_path_and_reason(string json, string reason)
    {
        // Capture has to start before Load, or the refusal's line would be missed.
        var log = EngineLog.Capture();
        var png = Png("bad.png", 16, 16);
        var side = Path.Combine(_dir.FullName, "bad.json");
        File.WriteAllText(side, json);
        Assert.Null(SpriteAtlas.Load(png));
        var line = Assert.Single(log);
        Assert.Contains(side, line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_missing_png_logs_one_line()
    {
        var log = EngineLog.Capture();
        Assert.Null(SpriteAtlas.Load(Path.Combine(_dir.FullName, "none.png")));
        Assert.Contains("none.png", Assert.Single(log));
    }

    /// <summary>
    /// Refused keys are those with a parent step, a leading slash, an empty segment or a backslash.
    /// </summary>
    [Theory]
    [InlineData("Ui/a.png", true)]
    [InlineData("../a.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Ui//a.png", false)]
    [InlineData("Ui\\a.png", false)]
    public void Asset_keys_stay_under_the_content_root(string key, bool safe) => Assert.Equal(safe, UiAssets.IsSafeKey(key));

    /// <summary>
    /// Exactly four numbers are needed, none negative; zeros, fractions and spaces after commas are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("0,50,0,100", true)]
    [InlineData("1.5, 2, 3, 4", true)]
    [InlineData("1,2,3", false)]
    [InlineData("1,-2,3,4", false)]
    [InlineData("a,b,c,d", false)]
    public void Safe_area_insets_parse(string text, bool ok) => Assert.Equal(ok, UiScreen.TryParseInsets(text, out _));
}
