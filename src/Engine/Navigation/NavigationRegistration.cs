using System.Runtime.CompilerServices;
using Engine.Templates;

namespace Engine.Navigation;

/// <summary>Makes the navigation component types known to templates when the assembly loads.</summary>
public static class NavigationRegistration
{
    private static int _done;

    // A library initializer on purpose, as for the other areas: templates must know these without a set-up call.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        ComponentRegistry.RegisterOrLog(nameof(NavigationRegistration), typeof(NavMeshSourceTag));
    }
}
