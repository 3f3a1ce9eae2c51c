using Client.App;

namespace App.Tests;

[Collection("App")]
public sealed class ScriptApiReferenceTests
{
    [Fact]
    public void TheReferenceInTheContentIsWhatTheBindingsGive()
    {
        var path = Path.Combine(AppWorld.ContentRoot, LuaApiReference.FileName);
        var text = LuaApiReference.Generate();
        if (Environment.GetEnvironmentVariable("GAMECLIENT_WRITE_SCRIPT_API") == "1") File.WriteAllText(path, text);
        Assert.True(File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == text,
            "content/" + LuaApiReference.FileName + " differs from the bindings: regenerate it with GAMECLIENT_WRITE_SCRIPT_API=1 dotnet test tests/App.Tests --filter ScriptApiReference");

        Assert.Contains("### Button\n\nInherits the members of `Selectable`.", text);
        Assert.Contains("- `obj.onClick`: UiEvent", text);
        Assert.Contains("- `obj:AddListener(call: function())`", text);
        Assert.Contains("- `Util.md5file(file: string) → string`", text);
        Assert.Contains("- `LoadOption.DefaultAuto` = 131585", text);
        Assert.Contains("- `Util.Add(...)`", text);
        Assert.Contains("### Connection", text);
    }
}
