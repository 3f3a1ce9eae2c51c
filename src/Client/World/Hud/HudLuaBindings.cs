/*
 * Hands the Lua host the parts of the head-up display that scripts may use, in one pass over the
 * host it is given. Two enums go in by type, then three classes, each with a builder callback that
 * names its members as strings, split between a read-only list and a general one. Nothing is kept
 * here, so the registrations live only in the host.
 */
using Client.Lua;

namespace Client.World;

/// <summary>What the scripts reach of the head-up display: the per-entity title component and the title classes.</summary>
public static class HudLuaBindings
{
    public static void Register(LuaHost host)
    {
        // Numeric values matter as much as names: HudSetting uses them as array indexes, so
        // BuffIcon (8) reads TitleAttritubes[8], and renumbering would pick another type's style.
        host.ExposeEnum(typeof(HUDTitleType), "HUDTitleType");
        host.ExposeEnum(typeof(HUDNumberRenderType), "HUDNumberRenderType");
        // Member names are plain strings the compiler does not check against the class, so a
        // rename there must be repeated here, odd spellings such as Destory included.
        host.Expose<HUDComponent>("HUDComponent", b => b
            .ReadOnly("HUDTitleInfoId")
            .Members("StartTitle", "ShowText", "UpdateText", "ShowHpBar", "UpdateHpBar", "ShowMagicBar", "UpdateMagicBar",
                "ShowEnergyBar", "UpdateEnergyBar", "ShowFlyWords", "ShowBuffIcons", "Destory", "hudTitleInfo", "tempVertexList"));
        host.Expose<HUDTitleBase>("HUDTitleBase", b => b
            .ReadOnly("HUDVertexList")
            .Members("TransPosition", "ScreenPos", "Scale", "OffsetY", "PushSprite", "RepushSprite", "PushChar", "PushShadow", "OffsetXY",
                "SlicedFill", "ClearVertexList", "DestroyVertex", "PrepareRebuildMesh", "SetScale", "OnChangeScreenPos"));
        host.Expose<HUDTitleInfo>("HUDTitleInfo", b => b
            .ReadOnly("titleLineMax", "titleLines", "TitleLinesCount", "TitleLineNumber", "TitleHeight", "CurrentTitleHeight", "CurrentTitleWidth",
                "IsDirty", "tempVertexList")
            .Members("transform", "TitleTypeLineDict", "DistToCamera", "IsInitHUDMesh", "IsNeedHide", "LastMoveTime", "TitleId", "TitleBatcher",
                "BatcherIndex", "BeginTitle", "BeginTitleLine", "EndTitleLine", "EndTitle", "AddVertexToTitleLine", "UpdateTitleLine",
                "GetTitleTypeLines", "GetTitleHeightStart", "PushLineTitleText", "UpdateLineTitleText", "PushSliceTitle", "RepushSliceTitle",
                "RepushDestroyedSprite", "RepushChar", "RepushShadow", "AlignTitle", "UpdateAlignTitleLine", "UpdateTitle",
                "RemoveTitleLineByTitleType", "DestoryVertexByTitleType", "DestoryVertexByLineIndex", "ResetTitleLineInfoByTitleType",
                "ResetTitleLineInfoByLineIndex", "ClearTitleLines", "Clear", "OnDestory", "ShowTitle", "EraseSpriteFromMesh", "RebuildFontUI",
                "RebuildCharUV", "ApplyMove"));
    }
}
