namespace Ui.Tests.Widgets;

/// <summary>The widget tests that came with the engine's event tests keep running alone, after the others.</summary>
[CollectionDefinition("UiEvents", DisableParallelization = true)]
public sealed class UiEventsCollection;
