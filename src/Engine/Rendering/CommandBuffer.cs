using System.Numerics;

namespace Engine.Rendering;

/// <summary>Where in a camera's frame a command buffer is replayed.</summary>
public enum CameraEvent
{
    /// <summary>After the camera's meshes, still inside its 3D pass, before the UI canvases.</summary>
    AfterImageEffects = 18,
}

/// <summary>One recorded draw: a mesh at a world matrix (row-vector, local to world) with a material.</summary>
public readonly record struct DrawMeshCommand(Mesh Mesh, Matrix4x4 Matrix, Material Material, int SubmeshIndex);

/// <summary>
/// A list of draws recorded by code (the head-up display) and replayed by every camera it is added to, each frame,
/// until cleared. Data only; the renderer consumes it. Main thread only.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<DrawMeshCommand> _commands = new();

    public string Name { get; set; } = "";

    public IReadOnlyList<DrawMeshCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _commands.Add(new DrawMeshCommand(mesh, matrix, material, submeshIndex));
    }

    public void Clear() => _commands.Clear();

    /// <summary>Releases the list; an alias of <see cref="Clear"/> kept for callers that release buffers.</summary>
    public void Release() => _commands.Clear();
}
