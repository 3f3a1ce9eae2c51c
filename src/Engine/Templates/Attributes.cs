namespace Engine.Templates;

/// <summary>Marks a non-public field to be written to and read from templates (public fields are by default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
