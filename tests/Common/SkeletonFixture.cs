/*
 * Supplies a skeleton whose every visible part has a flat colour, so a test can tell from a pixel
 * which attachment is shown. The JSON text names atlas rectangles, the page methods paint the same
 * rectangles, and Data joins the two by answering the reader's texture requests. Body then puts
 * the resulting data on a scene object and starts it on a named animation.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace TestCommon;

/// <summary>
/// A small body: root → body (up 1) → head (up 1), and a hand on the body holding the weapon slot. Its atlas is
/// 64×32 with solid regions: body red, head green, sword blue, sword2 yellow; a second page holds "cape" (white).
/// </summary>
public static class SkeletonFixture
{
    /// <summary>
    /// The cape slot names no attachment, so only att1, which keys it at 0, shows the cape. In att1
    /// the weapon is also taken away at 0.3 and returns at 0.5, within a duration of 0.6. Under
    /// skin2 the weapon's "default" attachment uses sword2 instead of sword, and the head uses
    /// sword2 too, so both turn yellow.
    /// </summary>
    public const string Json = """
    {
      "atlas": [
        {"image": "body.png", "regions": {"body": [0, 0, 16, 32], "head": [16, 0, 16, 16], "sword": [32, 0, 8, 32], "sword2": [40, 0, 8, 32]}},
        {"image": "cape.png", "regions": {"cape": [0, 0, 8, 8]}}
      ],
      "bones": [
        {"name": "root"},
        {"name": "body", "parent": "root", "y": 1},
        {"name": "head", "parent": "body", "y": 1},
        {"name": "hand", "parent": "body", "x": 0.5}
      ],
      "slots": [
        {"name": "body", "bone": "body", "attachment": "body"},
        {"name": "head", "bone": "head", "attachment": "head"},
        {"name": "weapon", "bone": "hand", "attachment": "default"},
        {"name": "cape", "bone": "body"}
      ],
      "skins": {
        "default": {
          "body": {"body": {"width": 1, "height": 2}},
          "head": {"head": {"width": 1, "height": 1}},
          "weapon": {"default": {"region": "sword", "y": 0.5, "width": 0.25, "height": 1}},
          "cape": {"cape": {"width": 1, "height": 1}}
        },
        "skin2": {
          "weapon": {"default": {"region": "sword2", "y": 0.5, "width": 0.25, "height": 1}},
          "head": {"head": {"region": "sword2", "width": 1, "height": 1}}
        }
      },
      "animations": {
        "idle": {"bones": {"body": {"rotate": [[0, 0], [0.5, 10], [1, 0]]}}, "events": [[0.5, "step"]]},
        "run": {"duration": 0.5, "bones": {"body": {"translate": [[0, 0, 0], [0.5, 1, 0]]}}},
        "att1": {"duration": 0.6, "bones": {"hand": {"rotate": [[0, 0], [0.3, -90], [0.6, 0]], "scale": [[0, 1, 1], [0.3, 2, 2]]}},
                 "slots": {"weapon": {"attachment": [[0.3, null], [0.5, "default"]]}, "cape": {"attachment": [[0, "cape"]]}},
                 "events": [[0.3, "hit", 7, "x"]]},
        "dead": {"bones": {"root": {"rotate": [[0, 0], [1, 90]]}}}
      },
      "mix": {"default": 0, "pairs": [["idle", "run", 0.2]]}
    }
    """;

    public static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Yellow = new(255, 255, 0, 255);

    /// <summary>
    /// These rectangles repeat the x, y, width and height of the body.png regions in Json; a change
    /// to one side must be made to the other, or parts show the wrong colour.
    /// </summary>
    public static Texture2D BodyPage()
    {
        var t = new Texture2D("body", 64, 32);
        Fill(t, 0, 0, 16, 32, Red);
        Fill(t, 16, 0, 16, 16, Green);
        Fill(t, 32, 0, 8, 32, Blue);
        Fill(t, 40, 0, 8, 32, Yellow);
        return t;
    }

    public static Texture2D CapePage()
    {
        var t = new Texture2D("cape", 8, 8);
        Fill(t, 0, 0, 8, 8, new Color32(255, 255, 255, 255));
        return t;
    }

    /// <summary>
    /// The right and lower bounds are exclusive: x 32 with w 8 paints columns 32 to 39, which
    /// leaves column 40 to the next region. A zero width or height paints nothing.
    /// </summary>
    public static void Fill(Texture2D t, int x, int y, int w, int h, Color32 c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) t.SetPixel(i, j, c);
    }

    /// <summary>
    /// The requested keys are the skeleton's folder joined to an atlas image name, so custom JSON
    /// must keep the names body.png and cape.png; another key gets null. Each call paints new
    /// pages.
    /// </summary>
    public static SkeletonData Data(string json = Json)
    {
        var body = BodyPage();
        var cape = CapePage();
        return SkeletonJson.Read(json, "Bodies/Hero/hero.skeleton", key => key switch
        {
            "Bodies/Hero/body.png" => body,
            "Bodies/Hero/cape.png" => cape,
            _ => null,
        });
    }

    public static SkeletonAnimation Body(SkeletonData data, string name = "Body", string animation = "idle")
    {
        var go = new SceneObject(name);
        // The object stays inactive until the data and animation name are set, so that activation
        // finds both already in place.
        go.SetActive(false);
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = data;
        sa.animationName = animation;
        go.SetActive(true);
        return sa;
    }
}
