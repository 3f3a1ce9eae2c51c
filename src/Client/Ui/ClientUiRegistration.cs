using System.Runtime.CompilerServices;
using Client.Core;
using Engine.Templates;

namespace Client.Ui;

/// <summary>Makes the client's UI components known to templates by name when the assembly loads.</summary>
public static class ClientUiRegistration
{
    private static int _done;

    // A library initializer on purpose: templates must know these types without a set-up call in every host.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        Safe<UiProgressBar>();
        Safe<TimeProcess>();
        Safe<RateProcess>();
        Safe<UIManager>();
        Safe<FakeLoadingUI>();
        Safe<AdaptionCanvasScale>();
        Safe<AdaptionCanvas>();
        Safe<AdaptionUI>();
        Safe<FixRectTransformAnchors>();
        Safe<UiSampleDriver>();
    }

    // A name taken by another layer must not break the whole assembly's start: logged, and the rest go on.
    private static void Safe<T>() where T : Engine.Component, new() => ComponentRegistry.RegisterOrLog<T>(nameof(ClientUiRegistration));
}
