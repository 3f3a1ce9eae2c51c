namespace Client.Assets;

/// <summary>
/// Release policy of a load: one Auto/Delay/Immortal flag per level (instance 0x1.., asset 0x100.., bundle 0x10000..).
/// Names read bundle "A?" + asset "A?" + instance "E?" with A Auto, D Delay, I Immortal.
/// </summary>
[Flags]
public enum LoadOption
{
    UnKnow = 0,

    EntityAuto = 0x1,
    EntityDelay = 0x2,
    EntityImmortal = 0x4,
    AssetAuto = 0x100,
    AssetDelay = 0x200,
    AssetImmortal = 0x400,
    AbAuto = 0x10000,
    AbDelay = 0x20000,
    AbImmortal = 0x40000,

    AAAAEA = 0x10101,
    AAAAED = 0x10102,
    AAAAEI = 0x10104,
    AAADEA = 0x10201,
    AAADED = 0x10202,
    AAADEI = 0x10204,
    AAAIEA = 0x10401,
    AAAIED = 0x10402,
    AAAIEI = 0x10404,
    ADAAEA = 0x20101,
    ADAAED = 0x20102,
    ADAAEI = 0x20104,
    ADADEA = 0x20201,
    ADADED = 0x20202,
    ADADEI = 0x20204,
    ADAIEA = 0x20401,
    ADAIED = 0x20402,
    ADAIEI = 0x20404,
    AIAAEA = 0x40101,
    AIAAED = 0x40102,
    AIAAEI = 0x40104,
    AIADEA = 0x40201,
    AIADED = 0x40202,
    AIADEI = 0x40204,
    AIAIEA = 0x40401,
    AIAIED = 0x40402,
    AIAIEI = 0x40404,

    /// <summary>Default of every typed load: bundle Delay, asset Delay, instance Auto.</summary>
    DefaultAuto = 0x20201,
    DefaultDelay = 0x20202,
}
