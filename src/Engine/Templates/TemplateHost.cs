using System.Runtime.CompilerServices;

namespace Engine.Templates;

/// <summary>What an engine host keeps for templates and scenes: its asset resolver and its template library.</summary>
public static class TemplateHost
{
    private sealed class State
    {
        public IAssetResolver? Resolver;
        public readonly TemplateLibrary Library = new();
    }

    #pragma warning disable IDE1006 // the system's given name
    private static readonly ConditionalWeakTable<EngineHost, State> States = new();
    #pragma warning restore IDE1006

    extension(EngineHost host)
    {
        /// <summary>Resolves asset keys in templates and scenes; the bundle layer sets it.</summary>
        public IAssetResolver? AssetResolver
        {
            get => States.TryGetValue(host, out var s) ? s.Resolver : null;
            set => States.GetValue(host, static _ => new State()).Resolver = value;
        }

        /// <summary>Object templates by key.</summary>
        public TemplateLibrary Templates => States.GetValue(host, static _ => new State()).Library;
    }
}
