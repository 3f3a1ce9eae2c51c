using Client.Core;
using Engine;

namespace Client.World;

public enum HudFontUnitType
{
    UnitType_Char = 0,
    UnitType_Icon = 1,
    /// <summary>In the data model only: the parser makes none.</summary>
    UnitType_Space = 2,
    UnitType_Enter = 3,
}

/// <summary>One unit of a parsed head-up text.</summary>
public struct HUDCharInfo
{
    public HudFontUnitType CharType;
    public char SingleCharacter;
    /// <summary>The icon's atlas sprite.</summary>
    public string SpriteName;
    /// <summary>0: the sprite's own size.</summary>
    public short SpriteWidth;
    public short SpriteHeight;
    public bool IsCustomColor;
    public Color32 CustomColor;
}

/// <summary>
/// Turns head-up markup into units (characters with an optional colour, icons, line feeds) and the text without
/// markup, whose glyphs it asks the HUD font to prepare. "[0#]" pops a colour; "[1#AAARRRGGGBBB]" and "[2#RRRGGGBBB]"
/// push one (each value clamped to 255); "[5", any character, a name and "]" is an atlas icon; "[9" drops the '[';
/// a line feed or "\n" is a line-feed unit; "\\" is one backslash; anything malformed is literal text. One shared
/// instance whose results are read right after each parse. Main thread only.
/// </summary>
public sealed class HUDTextParse
{
    #pragma warning disable IDE1006 // the system's given name
    private static HUDTextParse? instance;

    private char[] hudParseChars = new char[100];
    private int hudParseCharsUsedCount;
    private bool isCharDirty;
    private readonly BufferList<Color32> colorList = new();
    #pragma warning restore IDE1006
    // Icon names recur; the lookup by span keeps a steady parse from allocating them again.
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _nameLookup;

    private HUDTextParse() => _nameLookup = _names.GetAlternateLookup<ReadOnlySpan<char>>();

    public static HUDTextParse Instance => instance ??= new HUDTextParse();

    /// <summary>The units of the last parse (the array is longer than the count).</summary>
    public HUDCharInfo[] HUDCharInfos { get; private set; } = new HUDCharInfo[100];

    public int HUDCharInfoUsedCount { get; private set; }

    /// <summary>After a parse: the text without markup when the input held a '[', else the input itself.</summary>
    public string HUDInputChars { get; private set; } = "";

    public void ParseText(string? hudText)
    {
        HUDInputChars = hudText ?? "";
        HUDCharInfoUsedCount = 0;
        hudParseCharsUsedCount = 0;
        colorList.Clear();
        if (string.IsNullOrEmpty(hudText)) return;
        isCharDirty = false;
        var s = hudText.AsSpan();
        int p = 0;
        while (p < s.Length)
        {
            char c = s[p];
            switch (c)
            {
                case '\0':
                    p++;
                    break;
                case '\n':
                    AddEnter();
                    p++;
                    break;
                case '\\':
                    if (p + 1 >= s.Length) { AddChar('\\'); p++; }
                    else if (s[p + 1] == 'n') { AddEnter(); p += 2; }
                    else if (s[p + 1] == '\\') { AddChar('\\'); p += 2; }
                    else { AddChar('\\'); p++; }
                    break;
                case '[':
                    isCharDirty = true;
                    p = ParseTag(s, p);
                    break;
                default:
                    AddChar(c);
                    p++;
                    break;
            }
        }
        if (isCharDirty) HUDInputChars = hudParseCharsUsedCount == 0 ? "" : new string(hudParseChars, 0, hudParseCharsUsedCount);
        HUDSpriteManager.Existing?.HUDFont?.PrepareQueryText(HUDInputChars);
    }

    // p is at a '['; returns where scanning goes on.
    private int ParseTag(ReadOnlySpan<char> s, int p)
    {
        int left = s.Length - p;
        char kind = left > 1 ? s[p + 1] : '\0';
        switch (kind)
        {
            case '0' when left >= 4 && s[p + 2] == '#' && s[p + 3] == ']':
                if (colorList.size > 0) colorList.Pop();
                return p + 4;
            case '1' when left >= 16 && s[p + 2] == '#' && s[p + 15] == ']' && Digits(s.Slice(p + 3, 12)):
                colorList.Add(new Color32(Value(s, p + 6), Value(s, p + 9), Value(s, p + 12), Value(s, p + 3)));
                return p + 16;
            case '2' when left >= 13 && s[p + 2] == '#' && s[p + 12] == ']' && Digits(s.Slice(p + 3, 9)):
                colorList.Add(new Color32(Value(s, p + 3), Value(s, p + 6), Value(s, p + 9), 255));
                return p + 13;
            case '5' when left >= 3 && s[(p + 3)..].IndexOf(']') is var close and >= 0:
                AddIcon(s.Slice(p + 3, close));
                return p + 3 + close + 1;
            case '9':
                return p + 1;
            default:
                AddChar('[');
                return p + 1;
        }
    }

    private static bool Digits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    private static byte Value(ReadOnlySpan<char> s, int at) => (byte)Math.Min(255, (s[at] - '0') * 100 + (s[at + 1] - '0') * 10 + (s[at + 2] - '0'));

    private ref HUDCharInfo NextUnit()
    {
        if (HUDCharInfoUsedCount == HUDCharInfos.Length)
        {
            var units = new HUDCharInfo[HUDCharInfos.Length * 2];
            Array.Copy(HUDCharInfos, units, HUDCharInfoUsedCount);
            HUDCharInfos = units;
            var chars = new char[hudParseChars.Length * 2];
            Array.Copy(hudParseChars, chars, hudParseCharsUsedCount);
            hudParseChars = chars;
        }
        return ref HUDCharInfos[HUDCharInfoUsedCount++];
    }

    private void AddChar(char c)
    {
        ref var u = ref NextUnit();
        bool coloured = colorList.size > 0;
        u = new HUDCharInfo
        {
            CharType = HudFontUnitType.UnitType_Char,
            SingleCharacter = c,
            SpriteName = "",
            IsCustomColor = coloured,
            CustomColor = coloured ? colorList[colorList.size - 1] : default,
        };
        hudParseChars[hudParseCharsUsedCount++] = c;
    }

    private void AddEnter()
    {
        ref var u = ref NextUnit();
        u = new HUDCharInfo { CharType = HudFontUnitType.UnitType_Enter, SingleCharacter = '\n', SpriteName = "" };
    }

    private void AddIcon(ReadOnlySpan<char> name)
    {
        if (!_nameLookup.TryGetValue(name, out var key))
        {
            key = name.ToString();
            if (_names.Count < 4096) _names[key] = key;
        }
        ref var u = ref NextUnit();
        u = new HUDCharInfo { CharType = HudFontUnitType.UnitType_Icon, SpriteName = key };
    }
}
