using Client.App;
using Engine;

namespace Client.World;

/// <summary>
/// Where entity bodies and weapon sprites come from: the loading facade by default. The callback form lets a body
/// arrive after the entity moved on (tests hold it back); the facade's loads call back at once. Main thread only.
/// </summary>
public interface IEntityBodyLoader
{
    /// <summary>Loads and instantiates the template <paramref name="res"/>; <paramref name="done"/> gets the instance or null.</summary>
    void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done);

    /// <summary>Gives an instance back to the loader, which destroys it.</summary>
    void ReleaseEntity(SceneObject instance);

    /// <summary>The picture at "Assets/AssetRes/Picture/" + <paramref name="halfPath"/> + ".png", or null.</summary>
    Engine.Rendering.Sprite? LoadSprite(string halfPath, int loadOption, float countDown) =>
        AppServices.Assets?.LoadAssetSync(SpriteKey(halfPath), Client.Core.AssetFileType.Sprite, loadOption, countDown) as Engine.Rendering.Sprite;

    /// <summary>Drops one use of the template <paramref name="res"/> taken by a load.</summary>
    void ReleaseTemplate(string res) => AppServices.Assets?.ReleaseAsset(res, Client.Core.AssetFileType.Template);

    static string SpriteKey(string halfPath) => "Assets/AssetRes/Picture/" + halfPath + ".png";
}

/// <summary>The bundle-backed loader: <see cref="AppServices.Assets"/>.</summary>
public sealed class FacadeBodyLoader : IEntityBodyLoader
{
    public void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done)
        => done(AppServices.Assets?.LoadPrefabSync(res, loadOption, countDown));

    public void ReleaseEntity(SceneObject instance)
    {
        if (AppServices.Assets is { } assets) assets.ReleaseEntity(instance);
        else EngineObject.Destroy(instance);
    }
}
