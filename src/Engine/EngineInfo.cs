namespace Engine;

/// <summary>Design constants shared by the engine layer and its backends.</summary>
public static class EngineInfo
{
    public const int DesignWidth = 750;
    public const int DesignHeight = 1334;
}
