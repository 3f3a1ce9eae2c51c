using Client.Core;
using Engine;
using Engine.Templates;
using Engine.Ui;

namespace Client.Ui;

/// <summary>
/// Drives the UI sample scene: arms the UI root's adaption at start and fills the progress bar by one count per
/// frame up to <see cref="totalCount"/>.
/// </summary>
public sealed class UiSampleDriver : Component
{
    public UiProgressBar? bar;
    public int totalCount = 100;

    protected override void Start()
    {
        bar?.InitCountInfo(totalCount);
        UIManager.Instance?.UpdateAdaption();
    }

    protected override void Update()
    {
        if (bar is not null && !bar.IsDestroyed && bar.CurCount < totalCount) bar.UpdateByDeltaValue(1, null);
    }
}

/// <summary>Opens a UI scene file (".scene") in the running host.</summary>
public static class UiSceneLoader
{
    /// <summary>
    /// Builds the scene's objects in the active scene. Asset keys in it are relative to the nearest enclosing folder
    /// named "content" (else the folder above the scene's own). False, with the path and reason on the console, when
    /// the file is missing or malformed.
    /// </summary>
    public static bool Open(EngineHost host, string path)
    {
        if (Open(path, out var reason)) return true;
        host.Console.Add(ConsoleEntryKind.Error, "UiSceneLoader::Open():scene refused(" + Path.GetFullPath(path) + ") " + reason);
        return false;
    }

    /// <param name="reason">Why the scene was refused, for the caller to report; null when it opened.</param>
    public static bool Open(string path, out string? reason)
    {
        var full = Path.GetFullPath(path);
        reason = null;
        try
        {
            var file = File.Exists(full) ? SceneFile.Load(full) : throw new TemplateException(full, "no such file");
            UiAssets.ContentRoot = ContentRootFor(full);
            file.Build();
        }
        catch (TemplateException e)
        {
            reason = e.Reason;
            return false;
        }
        return true;
    }

    public static string ContentRootFor(string scenePath)
    {
        var dir = Path.GetDirectoryName(scenePath);
        for (var d = dir; d is not null; d = Path.GetDirectoryName(d))
            if (string.Equals(Path.GetFileName(d), "content", StringComparison.Ordinal)) return d;
        return Path.GetDirectoryName(dir) ?? dir ?? ".";
    }
}
