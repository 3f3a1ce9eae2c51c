/*
 * Fixes the numeric values and text rules that the asset code shares: load option bits, load
 * states, bundle ids, file kinds and the MD5 text form. The tests compare against literal numbers
 * and strings, so renumbering an enum or changing a naming rule fails here.
 */
using Client.Assets;
using Client.Core;

namespace Assets.Tests;

public class VocabularyTests
{
    [Fact]
    public void Every_combination_name_is_the_sum_of_its_three_letters()
    {
        int Level(char c, int auto, int delay, int immortal) => c switch { 'A' => auto, 'D' => delay, 'I' => immortal, _ => throw new ArgumentException() };
        int n = 0;
        foreach (var name in Enum.GetNames<LoadOption>().Where(s => s.Length == 6 && s[0] == 'A' && s[2] == 'A' && s[4] == 'E'))
        {
            // For ADADEA the letters at 1, 3 and 5 are D, D and A, giving 0x20000 + 0x200 + 1 =
            // 0x20201.
            int expected = Level(name[1], 0x10000, 0x20000, 0x40000) + Level(name[3], 0x100, 0x200, 0x400) + Level(name[5], 1, 2, 4);
            Assert.Equal(expected, (int)Enum.Parse<LoadOption>(name));
            n++;
        }
        // Three letters in three places make 27 names; the count fails if one is missing or the
        // filter above matches nothing.
        Assert.Equal(27, n);
        Assert.Equal(LoadOption.ADADEA, LoadOption.DefaultAuto);
        Assert.Equal(LoadOption.ADADED, LoadOption.DefaultDelay);
        Assert.Equal(0x20201, (int)LoadOption.DefaultAuto);
    }

    [Fact]
    public void A_level_reads_only_its_own_bits()
    {
        var o = LoadOption.AbImmortal;
        Assert.True(o.Has(LoadOption.AbImmortal));
        Assert.False(o.Has(LoadOption.AssetImmortal) || o.Has(LoadOption.AssetAuto) || o.Has(LoadOption.EntityAuto));
        // The two options differ in the last letter alone, so the asset bits agree and the entity
        // bits do not.
        Assert.False(LoadOptionBits.Differs(LoadOption.ADADEA, LoadOption.ADADED, LoadOptionBits.AssetMask));
        Assert.True(LoadOptionBits.Differs(LoadOption.ADADEA, LoadOption.ADADED, LoadOptionBits.EntityMask));
    }

    [Fact]
    public void Only_10_11_and_30_succeed_and_kinds_print_by_name()
    {
        var ok = Enum.GetValues<AssetLoadState>().Where(s => AssetLoadStates.IsOk((int)s)).ToArray();
        Assert.Equal(new[] { AssetLoadState.AbLoadSucceeded, AssetLoadState.AbAlreadyLoaded, AssetLoadState.AssetLoadSucceeded }, ok);
        Assert.Equal("(AssetKey:k Type:Template)", string.Format("(AssetKey:{0} Type:{1})", "k", (AssetFileType)10001));
    }

    /// <summary>
    /// One trailing slash is dropped before the rest become underscores, so "Assets/A//" keeps one.
    /// An empty extension adds no dot, and an empty key has no id.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetRes/UI/Main", "bundle", "assets_assetres_ui_main.bundle")]
    [InlineData("Assets/AssetRes/UI/Main/", "bundle", "assets_assetres_ui_main.bundle")]
    [InlineData("Assets/AssetRes/UI/Main Menu/", "bundle", "assets_assetres_ui_main_menu.bundle")]
    [InlineData("Assets/AssetRes/UI/Main", "BUNDLE", "assets_assetres_ui_main.bundle")]
    [InlineData("Assets/AssetRes/UI/Main", "", "assets_assetres_ui_main")]
    [InlineData("Assets/A//", "bundle", "assets_a_.bundle")]
    [InlineData("", "bundle", null)]
    public void Bundle_id_rule(string iKey, string iExt, string? iId) => Assert.Equal(iId, BundlesMap.GenerateAbId(iKey, iExt));

    [Theory]
    [InlineData("Assets/Lua/main.lua.bytes", AssetFileType.Lua)]
    [InlineData("Assets/Lua/main.LUA.bytes", AssetFileType.Binary)]
    [InlineData("Assets/UI/a.PNG", AssetFileType.Texture)]
    [InlineData("Assets/x/a.xyz", AssetFileType.None)]
    [InlineData("Assets/x/a.template", AssetFileType.Template)]
    public void Kind_by_extension(string iKey, AssetFileType iKind) => Assert.Equal(iKind, UtilsIo.GetAssetFileByAssetKey(iKey));

    [Fact]
    public void Md5_text_form_drops_leading_zeros()
    {
        string f = Path.GetTempFileName();
        File.WriteAllText(f, "abc");
        Assert.Equal("90150983cd24fb0d6963f7d28e17f72", UtilsIo.GetMd5ByFilePath(f));
        File.WriteAllBytes(f, Array.Empty<byte>());
        // The bytes 00, 04 and 09 of this hash print as one digit each, which leaves 29 characters
        // instead of 32.
        Assert.Equal("d41d8cd98f0b24e980998ecf8427e", UtilsIo.GetMd5ByFilePath(f));
        File.Delete(f);
    }
}
