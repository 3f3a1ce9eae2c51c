/*
 * Maps each resource type to its folder, display name and file extensions, lists files on disk by
 * those rules, and scrambles or unscrambles bundle headers. One private table holds the per-type
 * data. Init copies its folders into a public dictionary as full paths, and GetResPath runs Init
 * itself when that dictionary is empty, while the name and extension lookups index the table
 * directly by enum value. An extension list from GetResTypeFileExtList can be passed on to
 * GetResourceFiles, which accepts the null given for types without one. The bundle methods work
 * apart from the table and share only ScrambleKey.
 */
using Client.Core;
using Engine.Archive;

namespace Client.Assets;

public enum EResType
{
    /// <summary>
    /// The values 0 to 28 double as row positions in ResDefine._table, so renumbering a member or
    /// inserting one in the middle shifts the lookups. The values from eResCount (29) up have no
    /// row.
    /// </summary>
    eResCommon = 0, eResPicture = 1, eResAudio = 2, eResCharacter = 3, eResMonster = 4, eResBoss = 5, eResPet = 6,
    eResSceneRes = 7, eResSceneEngine = 8, eResUI = 9, eHUDUI = 10, eResUIEffect = 11, eResModel = 12, eResFbx = 13,
    eResEffect = 14, eResFont = 15, eResLua = 16, eResShader = 17, eResMaterial = 18, eResTexure = 19, eResFontAsset = 20,
    eSceneLoadRes = 21, eResAsset = 22, eResRole = 23, eResCommonEffect = 24, eResMovie = 25, eResSceneConfig = 26,
    eResBackUITexture = 27, eResSpriteAtlas = 28, eResCount = 29, eManifest = 30, eUnknow = 31,
}

/// <summary>
/// Clone names each field by hand, so a new field must be added there too or copies will carry its
/// default. The strings are immutable, so a copy shares nothing that can change.
/// </summary>
public sealed class ResInfo : ICloneable
{
    public string ResName = "";
    public string md5 = "";
    public string sizekb = "0";
    public int downloadpriority = -1;
    public object Clone() => new ResInfo { ResName = ResName, md5 = md5, sizekb = sizekb, downloadpriority = downloadpriority };
}

public sealed class ResDefaultInfo : ICloneable
{
    public string includestring = "";
    public string bindPath = "assets/";
    public string defaultresname = "";
    public string defaultAbname = "";
    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>
    /// Read-only alias of includestring. It has no storage of its own, which is why Clone does not
    /// copy it.
    /// </summary>
    public string name => includestring;
    #pragma warning restore IDE1006
    public object Clone() => new ResDefaultInfo { includestring = includestring, bindPath = bindPath, defaultresname = defaultresname, defaultAbname = defaultAbname };
}

/// <summary>Resource definitions for the content tools and the bundle-header scramble.</summary>
public static class ResDefine
{
    public const string ExtName = ".bundle";
    public static string FileList = "filelist.json";
    /// <summary>
    /// Filled by Init with full paths. Types whose table row has no folder are absent, apart from
    /// eResLua, which Init adds itself.
    /// </summary>
    public static readonly Dictionary<EResType, string> kDictResPath = new();
    public static readonly Dictionary<string, bool> kDeafalutInPackagesRes = new();
    public static int Resnecessary = -1;
    public static readonly Dictionary<string, ResInfo> mDefaultResList = new();

    /// <summary>The scramble key (12 ASCII characters); a setting, defaulting to the built-in value.</summary>
    public static string ScrambleKey { get => BundleArchive.ScrambleKey ?? HeaderScramble.DefaultKey; set => BundleArchive.ScrambleKey = value; }

    /// <summary>Where resource folders lie: the data path + "/AssetRes".</summary>
    public static string ResourcePath => UtilsIo.DataPath + "/AssetRes";

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// These shared arrays must stay above _table: static initialisers run in textual order, so a
    /// row built from an array declared further down would capture null.
    /// </summary>
    private static readonly string[] A = { "template", "xml", "txt", "bytes", "png", "mat" };
    #pragma warning restore IDE1006
    private static readonly string[] _b = { "template", "anim", "controller", "fbx", "FBX", "png", "tga", "bmp", "jpg", "dds", "mat", "obj", "hdr", "exr" };
    #pragma warning disable IDE1006 // the system's given name
    private static readonly string[] P = { "png", "tga", "bmp", "jpg" };
    #pragma warning restore IDE1006

    /// <summary>
    /// Row n must describe the EResType member with value n, because GetResourceType and
    /// GetResTypeFileExtList index by position, and only Init reads the Type column. Folder and
    /// Name are separate values and can differ, as in "/Shader" and "Shaders". A null Folder leaves
    /// the type out of kDictResPath, a null Name reads as "", and null Exts give a null list.
    /// </summary>
    private static readonly (EResType Type, string? Folder, string? Name, string[]? Exts)[] _table =
    {
        (EResType.eResCommon, null, null, null),
        (EResType.eResPicture, "/Picture", "Picture", P),
        (EResType.eResAudio, "/Audio", "Audio", new[] { "mp3", "ogg", "wav" }),
        (EResType.eResCharacter, "/Character", "Character", A),
        (EResType.eResMonster, "/Monster", "Monster", A),
        (EResType.eResBoss, "/Boss", "Boss", A),
        (EResType.eResPet, "/Pet", "Pet", A),
        (EResType.eResSceneRes, "/Scenes", "Scenes", _b),
        (EResType.eResSceneEngine, "/Scenes", "Scenes", new[] { "png", "exr", "asset", "scene" }),
        (EResType.eResUI, "/UI", "UI", A),
        (EResType.eHUDUI, "/HUDUI", "HUDUI", A),
        (EResType.eResUIEffect, "/UIEffect", "UIEffect", _b),
        (EResType.eResModel, "/Model", "Model", _b),
        (EResType.eResFbx, null, null, new[] { "FBX" }),
        (EResType.eResEffect, "/Effect", "Effect", A),
        (EResType.eResFont, "/Font", "Font", new[] { "ttf" }),
        (EResType.eResLua, null, null, null),
        (EResType.eResShader, "/Shader", "Shaders", new[] { "shader", "cg", "CG", "cginc", "shadervariants" }),
        (EResType.eResMaterial, "/Materials", "Materials", new[] { "mat" }),
        (EResType.eResTexure, "/Texture", "Texture", P.Append("dds").ToArray()),
        (EResType.eResFontAsset, "/FontAssets", "FontAssets", new[] { "asset", "mat" }),
        (EResType.eSceneLoadRes, "/SceneLoadRes", "SceneLoadRes", _b),
        (EResType.eResAsset, "/Assets", "Assets", new[] { "asset", "*" }),
        (EResType.eResRole, null, null, null),
        (EResType.eResCommonEffect, "/CommonEffect", "CommonEffect", _b),
        (EResType.eResMovie, "/Movie", "Movie", new[] { "anim", "controller", "template" }),
        (EResType.eResSceneConfig, null, null, null),
        (EResType.eResBackUITexture, "/BackUITexture", "BackUITexture", P),
        (EResType.eResSpriteAtlas, "/Atlas", "Atlas", new[] { "spriteatlas" }),
    };

    public static void Init()
    {
        // Both dictionaries are emptied and refilled, so Init can be called again. The paths are
        // fixed from the data path at that moment, so after a change of data path they stay as
        // they were until Init runs again.
        kDictResPath.Clear();
        foreach (var (t, folder, _, _) in _table)
            if (folder != null) kDictResPath[t] = ResourcePath + folder;
        // The Lua row has no folder because its scripts lie directly under the data path and not
        // under "/AssetRes".
        kDictResPath[EResType.eResLua] = UtilsIo.DataPath + "/Lua";
        kDeafalutInPackagesRes.Clear();
        foreach (var n in new[] { "lua", "shader", "ui", "fontassets", "texture", "materials", "assets" }) kDeafalutInPackagesRes[n] = true;
    }

    public static string? GetResPath(EResType eResourceGroup)
    {
        // An empty dictionary is taken to mean that Init has not run yet, so callers need not call
        // it first. A type without a folder, such as eResFbx, gives null.
        if (kDictResPath.Count == 0) Init();
        return kDictResPath.TryGetValue(eResourceGroup, out var p) ? p : null;
    }

    public static string GetResourceType(EResType eResourceGroup)
    {
        int v = (int)eResourceGroup;
        // 28 is the last row of _table, so this bound must grow when a row is added. For example,
        // eResCount (29) and eUnknow (31) return "" here instead of running past the array.
        if (v <= 0 || v > 28) return "";
        return _table[v].Name ?? "";
    }

    public static void GetResTypeFileExtList(EResType eRestype, out List<string>? kExtList)
    {
        int v = (int)eRestype;
        // The list is a new copy, so a caller may change it without touching the shared arrays.
        // Null means that the value is outside the table or its row has no extensions, as with
        // eResLua.
        kExtList = v >= 0 && v < _table.Length && _table[v].Exts != null ? new List<string>(_table[v].Exts!) : null;
    }

    /// <summary>The sprite type for pictures, the general object type otherwise.</summary>
    public static Type GetResTypeFileType(EResType eRestype) =>
        eRestype is EResType.eResPicture or EResType.eResBackUITexture ? typeof(SpriteAsset) : typeof(object);

    /// <summary>
    /// A bundle missing from mDefaultResList gives 0, while a listed one whose priority was not set
    /// gives -1, the field's default, so the two cases can be told apart.
    /// </summary>
    public static int GetABResResnecessary(string abname) => mDefaultResList.TryGetValue(abname, out var r) ? r.downloadpriority : 0;

    public static string GetFileExt(string path)
    {
        // Takes what follows the last dot: "a.tar.gz" gives "gz", while "readme" and "readme."
        // both give "". Pass a bare file name, since a dot in a folder name would count as well.
        int i = path.LastIndexOf('.');
        return i < 0 ? "" : path[(i + 1)..];
    }

    public static void GetAllFile(DirectoryInfo directory, List<string> files, string pattern)
    {
        // Subfolders are walked before the folder's own files, so the deepest files come first.
        // Results are appended to the caller's list, which is not cleared, and the same pattern
        // applies at every level.
        foreach (var sub in directory.GetDirectories()) GetAllFile(sub, files, pattern);
        foreach (var f in directory.GetFiles(pattern)) files.Add(f.FullName);
    }

    public static List<string> GetResourceFiles(string strDir, List<string>? kExtList)
    {
        // The separator is added because results are built as strDir + name, which keeps the
        // caller's form of the directory, relative or full.
        if (!strDir.EndsWith('/') && !strDir.EndsWith('\\')) strDir += "/";
        var result = new List<string>();
        // A missing directory or a null extension list gives an empty list, not an exception. Only
        // the directory itself is read, without its subfolders.
        if (!Directory.Exists(strDir) || kExtList == null) return result;
        foreach (var file in Directory.GetFiles(strDir))
        {
            string name = Path.GetFileName(file);
            if (name.Contains(".meta")) continue;
            // The file's extension is lower-cased before the comparison, so "Hero.PNG" matches the
            // entry "png". An entry "*" accepts any file, even one without an extension.
            string ext = GetFileExt(name).ToLowerInvariant();
            if (kExtList.Any(e => e == ext || e == "*")) result.Add(strDir + name);
        }
        return result;
    }

    /// <summary>Scrambles a bundle file's first 32 bytes in place, only when it begins with the archive signature.</summary>
    public static void EncryptAssetbundle(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        long length = fs.Length;
        // A file shorter than HeaderLength gives a buffer of its own size, so ReadExactly does not
        // run past the end.
        var header = new byte[Math.Min(HeaderScramble.HeaderLength, length)];
        fs.ReadExactly(header);
        // The length is tested first because AsSpan would throw on a header shorter than the
        // signature. A file that does not begin with the signature is left unwritten, which also
        // covers one whose signature an earlier scramble has altered.
        if (header.Length < BundleArchive.Signature.Length || !header.AsSpan(0, BundleArchive.Signature.Length).SequenceEqual(BundleArchive.Signature)) return;
        // The length passed is that of the whole file, not of the header buffer.
        HeaderScramble.Combine(header, length, ScrambleKey);
        // Reading moved the position past the header. Without going back to 0, the write would
        // land on the bytes behind it.
        fs.Position = 0;
        fs.Write(header);
        fs.Flush();
    }

    /// <summary>An unscrambled copy of the bytes; the argument is not changed.</summary>
    public static byte[] DecryptAssetbundle(byte[] kBytes) => HeaderScramble.Apply(kBytes, ScrambleKey);
}
