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
        ComponentRegistry.RegisterOrLog(nameof(ClientUiRegistration),
        [
            typeof(UiProgressBar), typeof(TimeProcess), typeof(RateProcess), typeof(UIManager),
            typeof(FakeLoadingUI), typeof(AdaptionCanvasScale), typeof(AdaptionCanvas), typeof(AdaptionUI),
            typeof(FixRectTransformAnchors), typeof(UiSampleDriver),
        ]);
    }
}
