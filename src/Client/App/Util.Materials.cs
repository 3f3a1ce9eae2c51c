/*
 * Sets shader properties on one object's renderer from loosely typed script arguments. Each public
 * method pairs its arguments with a table of property names and kinds, and SetMaterialProperties
 * walks the two in step, converting each value by its kind. The values go into a property block
 * that is read from the renderer first and written back once at the end.
 */
using System.Globalization;
using Engine;
using Engine.Ui;
using Engine.Rendering;

namespace Client.App;

public static partial class Util
{
    // property names as the content's shaders declare them (including "ChangeColor1" without the underscore)
    static readonly (string Name, char Kind)[] _changeColor =
    {
        ("_ChangeColor", 'i'), ("_Color1Value", 'f'), ("ChangeColor1", 'c'), ("_ChangeColorBrightness1", 'f'), ("_ChangeColorSaturation1", 'f'),
        ("_Color2Value", 'i'), ("_ChangeColor2", 'c'), ("_ChangeColorBrightness2", 'f'), ("_ChangeColorSaturation2", 'f'),
        ("_Color3Value", 'i'), ("_ChangeColor3", 'c'), ("_ChangeColorBrightness3", 'f'), ("_ChangeColorSaturation3", 'f'),
        ("_EmColorOpen", 'i'),
    };

    /// <summary>
    /// Row order is the argument order: row 0 takes args[1], so moving a row changes what callers
    /// set.
    /// </summary>
    static readonly (string Name, char Kind)[] _outline =
    {
        ("_BianyuanColor", 'c'), ("_Bianyuankaiguan", 'f'), ("_BianyuanguangValue", 'f'),
    };

    /// <summary>args[0] the object, args[1..14] the colour-change properties.</summary>
    public static void ChangeMatPropertyChangeColor(params object?[] args) => SetMaterialProperties("ChangeMatPropertyChangeColor", args, _changeColor);

    /// <summary>args[0] the object, args[1..3] the outline properties.</summary>
    public static void ChangeMatPropertyOutLineColor(params object?[] args) => SetMaterialProperties("ChangeMatPropertyOutLineColor", args, _outline);

    static void SetMaterialProperties(string name, object?[] args, (string Name, char Kind)[] table)
    {
        // Accepts a scene object or a component, which stands for its object; anything else, or no
        // arguments, ends in the logged error.
        var go = args.Length > 0 ? args[0] as SceneObject ?? (args[0] as Component)?.SceneObject : null;
        if (go == null)
        {
            LogError(name + " : obj is null");
            return;
        }
        var renderer = go.GetComponent<Renderer>();
        if (renderer == null)
        {
            LogError(name + " : can't get meshRenderer!");
            return;
        }
        var block = new MaterialPropertyBlock();
        // Loads the values already set, so that writing the block back keeps those this call does
        // not touch.
        renderer.GetPropertyBlock(block);
        // Stops at the shorter list: an object and two values set only the first two rows.
        for (int i = 0; i < table.Length && i + 1 < args.Length; i++)
        {
            var v = args[i + 1];
            var (prop, kind) = table[i];
            switch (kind)
            {
                // For example 2.5 becomes 2 and 3.5 becomes 4.
                case 'i':
                    // the usual numeric conversion: nearest, ties to even
                    if (TryNumber(v, out double d)) block.SetFloat(prop, Convert.ToInt32(d, CultureInfo.InvariantCulture));
                    break;
                case 'f':
                    if (TryNumber(v, out double f)) block.SetFloat(prop, (float)f);
                    break;
                case 'c':
                    if (v is string text && ColorUtility.TryParseHtmlString(text, out var c)) block.SetColor(prop, c);
                    break;
            }
        }
        renderer.SetPropertyBlock(block);
    }

    /// <summary>
    /// Strings are read with a "." decimal point whatever the system's culture. Null, booleans and
    /// other types give false, and the property is skipped.
    /// </summary>
    static bool TryNumber(object? v, out double d)
    {
        switch (v)
        {
            case long l: d = l; return true;
            case double x: d = x; return true;
            case int i: d = i; return true;
            case float f: d = f; return true;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d): return true;
            default: d = 0; return false;
        }
    }
}
