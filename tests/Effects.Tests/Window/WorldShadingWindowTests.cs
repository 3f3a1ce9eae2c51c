/*
 * Builds a small scene of cube panels in a real window and checks how the renderer colours, clips
 * and fogs them. Panel makes each object; the test then steps the host frame by frame, since both
 * drawing and screenshots happen inside a step. It first counts shader variants around toggles of
 * the height fog keyword, then samples one screenshot with the fog on and another with it off.
 * Shader globals and keywords are static state, so the order of toggles decides what each
 * screenshot shows.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using TestCommon;

namespace Effects.Tests.Window;

/// The 3D pass with property blocks, world clipping, a global keyword's variant and the fallbacks, checked on a
/// screenshot.
public class WorldShadingWindowTests
{
    static MeshRenderer Panel(string name, float x, Color colour, string shader = "Unlit/Color")
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 0.1f);
        go.AddComponent<MeshFilter>().m_Primitive = "Cube";
        var r = go.AddComponent<MeshRenderer>();
        // An unknown shader name still yields a material, because a Shader is built from the name
        // when Find returns null; the renderer then has to deal with it while drawing.
        r.SharedMaterial = new Material(Shader.Find(shader) ?? new Shader(shader)) { Color = colour };
        return r;
    }

    [DisplayFact]
    public void Blocks_override_materials_clip_in_world_space_and_a_global_keyword_compiles_its_variant_once()
    {
        var dir = Directory.CreateTempSubdirectory("shading-window-").FullName;
        var shot = Path.Combine(dir, "shading.png");
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 320, ScreenHeight = 240 });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = 320, Height = 240, ConsoleLines = 0, Resizable = false });
        Assert.NotNull(window);
        using var world = WorldRenderer.Attach(window!);
        try
        {
            var camGo = new SceneObject("Camera");
            camGo.Transform.Position = new Vector3(0, 0, -10);
            var cam = camGo.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;

            var tinted = Panel("Tinted", -3, Color.Red);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Green);
            tinted.SetPropertyBlock(block);
            // Sets a property that the later console check expects to be reported exactly once.
            tinted.SharedMaterial!.SetFloat("_Bogus", 1);

            // The cube spans x from -1 to 1 and the clip range ends at world x = 0, so the sample
            // at -0.5 is kept and the one at 0.5 shows the black background.
            var clipped = Panel("Clipped", 0, Color.White);
            var clip = new MaterialPropertyBlock();
            clip.SetFloat("_EnableTailoring", 1);
            clip.SetFloat("_MinX", -10); clip.SetFloat("_MaxX", 0);
            clip.SetFloat("_MinY", -10); clip.SetFloat("_MaxY", 10);
            clipped.SetPropertyBlock(clip);

            Panel("Fogged", 3, Color.White);
            var missing = Panel("Missing", 0, Color.White, "Nope/Missing");
            // Panel places everything at y = 0, so this one is raised to span y 2 to 4 and not
            // cover the clipped panel, which shares its x.
            missing.Transform.Position = new Vector3(0, 3, 0);

            host.Step(1 / 60f, 2);
            // Baseline taken with the keyword off, after the panels have been drawn.
            int plain = world.CompiledVariants;
            Shader.SetGlobalFloat("_HighFogStart", 100);
            Shader.SetGlobalFloat("_HighFogRange", 1);
            Shader.SetGlobalColor("_HighFogColor", Color.Blue);
            Shader.EnableKeyword(Shader.HeightFogKeyword);
            host.Step(1 / 60f, 2);
            int fogged = world.CompiledVariants;
            Assert.True(fogged > plain, $"no variant compiled for the keyword ({plain} → {fogged})");
            Shader.DisableKeyword(Shader.HeightFogKeyword);
            host.Step(1 / 60f);
            Shader.EnableKeyword(Shader.HeightFogKeyword);
            host.Step(1 / 60f);
            // Off and on again must reuse the compiled variant, so the count stays the same.
            Assert.Equal(fogged, world.CompiledVariants);

            window!.RequestScreenshot(shot);
            host.Step(1 / 60f);
            Assert.True(File.Exists(shot), window.LastScreenshotError ?? "no screenshot");

            var check = new ScreenshotCheck(shot);
            // Full fog hides the panels' own colours, so the block's green can only be checked in
            // the second screenshot.
            check.Expect(cam.WorldToScreenPoint(new Vector3(-3, 0, -0.1f)), (0, 0, 255), "the tinted panel under the fog");
            check.Expect(cam.WorldToScreenPoint(new Vector3(-0.5f, 0, -0.1f)), (0, 0, 255), "the clipped panel's kept half");
            check.Expect(cam.WorldToScreenPoint(new Vector3(0.5f, 0, -0.1f)), (0, 0, 0), "the clipped panel's cut half");
            check.Expect(cam.WorldToScreenPoint(new Vector3(3, 0, -0.1f)), (0, 0, 255), "the fogged panel");
            check.Verify();

            var lines = new List<ConsoleEntry>();
            host.Console.CopyLast(200, lines);
            // Several frames have been drawn by now, so a single line shows that the message is
            // not repeated per frame.
            Assert.Single(lines, l => l.Text.Contains("\"Nope/Missing\"", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Text.Contains("\"_Bogus\"", StringComparison.Ordinal));

            Shader.DisableKeyword(Shader.HeightFogKeyword);
            host.Step(1 / 60f);
            window.RequestScreenshot(shot);
            host.Step(1 / 60f);
            check = new ScreenshotCheck(shot);
            check.Expect(cam.WorldToScreenPoint(new Vector3(-3, 0, -0.1f)), (0, 255, 0), "the block's colour over the material's red");
            check.Expect(cam.WorldToScreenPoint(new Vector3(-0.5f, 0, -0.1f)), (255, 255, 255), "the clipped panel's kept half");
            // Lit as Standard: a grey between the ambient floor and full light.
            check.ExpectWhere(cam.WorldToScreenPoint(new Vector3(0, 3, -0.1f)), c => c.R == c.G && c.G == c.B && c.R is > 100 and < 250,
                "the panel of a missing shader, drawn as Standard");
            check.Verify();
            // Reached only when every check passes; a failed run keeps its screenshot for
            // inspection.
            Directory.Delete(dir, true);
        }
        finally
        {
            // Also runs after a failed assertion, so the keyword does not stay enabled for later
            // tests in the process.
            Shader.DisableKeyword(Shader.HeightFogKeyword);
        }
    }
}
