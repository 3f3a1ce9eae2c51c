using Client.Core;
using Engine;
using Engine.Animation;
using Engine.Ui;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Puts a weapon picture into a skeletal object's skin: the chosen skin (its gaps filled from the default skin)
/// with the default weapon attachment remapped onto the picture, repacked into one atlas and shown. Main thread only.
/// </summary>
public static class SkeletonSkinUtil
{
    #pragma warning disable IDE1006 // names the scripts use
    public const string defaultSkineName = "default";
    public const string weaponSlotName = "weapon";
    public const string weaponAttachmentName = "default";
    #pragma warning restore IDE1006
    /// <summary>Largest side of the repacked atlas, and the pixels between its regions.</summary>
    public const int RepackSize = 1024, RepackPadding = 2;

    /// <summary>The weapon swap of any skeletal object (not an entity's own: see <see cref="EntityBehavior.UpdateSkeletonSkin"/>).</summary>
    public static void UpdateSkeletonSkin(SceneObject? gameObject, string? skinName, string? weaponPath)
    {
        var sa = gameObject?.GetComponentInChildren<SkeletonAnimation>(true);
        if (sa == null) return;
        var sprite = EntityBehavior.BodyLoader.LoadSprite(weaponPath ?? "", 0x20201, 10f);
        if (sprite == null)
        {
            Loger.Error("UpdateSkeletonWeapon cannot find sprite " + weaponPath);
            return;
        }
        sa.Initialize(false);
        var data = sa.Skeleton?.Data;
        var skin = data?.FindSkin(skinName);
        if (skin == null) { Loger.Error("UpdateSkeletonWeapon cannot find skin " + skinName); return; }
        sa.Initialize(false);
        int slot = data!.FindSlotIndex(weaponSlotName);
        if (slot < 0) { Loger.Error("UpdateSkeletonWeapon cannot find slotName " + weaponSlotName); return; }
        sa.Initialize(false);
        var defaultSkin = data.FindSkin(defaultSkineName);
        if (defaultSkin == null) { Loger.Error("UpdateSkeletonWeapon cannot find skin " + defaultSkineName); return; }
        var equip = new Skin("Equip");
        Equip(sa, equip, skin, defaultSkin, slot, weaponAttachmentName, sprite);
    }

    /// <summary>
    /// Fills <paramref name="equip"/> with <paramref name="skin"/> (gaps from <paramref name="defaultSkin"/>) and the
    /// remapped weapon, repacks it and shows it on <paramref name="sa"/>. Null (nothing changes) when it does not repack.
    /// </summary>
    internal static RepackedSkin? Equip(SkeletonAnimation sa, Skin equip, Skin? skin, Skin defaultSkin, int slot, string attachmentName, Sprite sprite)
    {
        equip.Clear();
        if (skin != null) equip.AddSkin(skin);
        // The default skin fills only the gaps: it must not undo the character skin's own attachments.
        foreach (var (s, name, a) in defaultSkin.Attachments)
            if (equip.GetAttachment(s, name) == null) equip.SetAttachment(s, name, a);
        if (defaultSkin.GetAttachment(slot, attachmentName) is RegionAttachment weapon)
            equip.SetAttachment(slot, attachmentName, weapon.GetRemappedClone(sprite));
        var packed = SkinRepacker.Repack(equip, "RepackedSkin", sa.Skeleton!.Data.FirstMaterial, out var error, RepackSize, RepackPadding);
        if (packed == null)
        {
            Loger.Error("SkeletonSkinUtil.Equip(): the skin does not repack (" + error + ")");
            return null;
        }
        sa.SetPageMaterial(packed.Atlas, packed.Material);
        var skeleton = sa.Skeleton;
        skeleton.SetSkin(packed.Skin);
        skeleton.SetSlotsToSetupPose();
        sa.UpdateAnimation(0f);
        return packed;
    }
}
