using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Templates;

namespace Client.Assets;

/// <summary>
/// A scene's grass instances, stored inside its scene-element asset: square chunks of the ground plane keyed by
/// position, and per chunk one list of instance matrices per mesh-and-material type, at most 2 × 1023 (one instanced
/// draw's worth per list). Chunk indices truncate toward zero, as stored trees were built: chunk 0 spans −20 to 20,
/// and a negative chunk's first box lies one chunk toward the origin until its instances grow it. Main thread only.
/// </summary>
[Serializable]
public class GrassTree
{
    public const int DefaultChunkSize = 20;

    public int chunkSize = DefaultChunkSize;
    public List<GrassChunkNode> nodes = new();
    public List<GrassType> types = new();

    public int GetHashByPos(Vector3 pos)
    {
        int ix = (int)pos.X / chunkSize, iz = (int)pos.Z / chunkSize;
        return ix * 10000 + iz;
    }

    public Engine.Rendering.Bounds GetBoundsByPos(Vector3 pos)
    {
        int ix = (int)pos.X / chunkSize, iz = (int)pos.Z / chunkSize;
        int half = chunkSize / 2;
        return new Engine.Rendering.Bounds(new Vector3(ix * chunkSize + half, 0, iz * chunkSize + half), new Vector3(chunkSize, chunkSize, chunkSize));
    }

    /// <summary>The id of the type with these very mesh and material objects, appended when there is none.</summary>
    public int GetGrassType(Mesh? mesh, Material? mat)
    {
        foreach (var t in types)
            if (ReferenceEquals(t.mesh, mesh) && ReferenceEquals(t.mat, mat)) return t.id;
        var added = new GrassType(mesh, mat, types.Count);
        types.Add(added);
        return added.id;
    }

    /// <summary>Adds one instance: its transform <paramref name="matrix"/> and its world position <paramref name="pos"/>.</summary>
    public void AddGrassElement(Matrix4x4 matrix, Mesh? mesh, Material? mat, Vector3 pos)
    {
        if (chunkSize <= 0)
        {
            // A stored tree with no chunk size cannot place anything; the instance is refused, not divided by zero.
            EngineLog.Error("GrassTree::AddGrassElement():chunk size " + chunkSize + " refused");
            return;
        }
        int key = GetHashByPos(pos);
        GrassChunkNode? node = null;
        foreach (var n in nodes)
            if (n.hash == key) { node = n; break; }
        if (node is null)
        {
            node = new GrassChunkNode(key, GetBoundsByPos(pos));
            nodes.Add(node);
        }
        node.AddGrassElement(GetGrassType(mesh, mat), matrix, pos);
    }
}

/// <summary>One chunk: its box (grown to hold every instance position), one entry per type present, and its key.</summary>
[Serializable]
public class GrassChunkNode
{
    public Engine.Rendering.Bounds bounds;
    public List<SingleTypeChunk> multiType = new();
    public int hash;

    public GrassChunkNode() { }

    public GrassChunkNode(int hash, Engine.Rendering.Bounds bounds)
    {
        this.hash = hash;
        this.bounds = bounds;
    }

    public void AddGrassElement(int type, Matrix4x4 matrix, Vector3 pos)
    {
        SingleTypeChunk? chunk = null;
        foreach (var c in multiType)
            if (c.type == type) { chunk = c; break; }
        if (chunk is null)
        {
            chunk = new SingleTypeChunk(type);
            multiType.Add(chunk);
        }
        chunk.AddItem(matrix);
        bounds.Encapsulate(pos);
    }
}

/// <summary>
/// A mesh-and-material pair and its index in the tree's types. Stored with the mesh's name (a built-in mesh's name
/// finds it again) and the material's asset key, read back through the host's asset resolver.
/// </summary>
[Serializable]
[JsonConverter(typeof(GrassTypeJsonConverter))]
public class GrassType
{
    public int id;
    public Mesh? mesh;
    public Material? mat;

    public GrassType() { }

    public GrassType(Mesh? mesh, Material? mat, int id)
    {
        this.mesh = mesh;
        this.mat = mat;
        this.id = id;
    }
}

/// <summary>The instance matrices of one type in one chunk, in two lists of at most 1023.</summary>
[Serializable]
public class SingleTypeChunk
{
    public const int ListCapacity = 1023;

    public int type;
    public List<Matrix4x4> matrixList1 = new();
    public List<Matrix4x4> matrixList2 = new();

    public SingleTypeChunk() { }

    public SingleTypeChunk(int type) => this.type = type;

    public void AddItem(Matrix4x4 matrix)
    {
        if (matrixList1.Count < ListCapacity) matrixList1.Add(matrix);
        else if (matrixList2.Count < ListCapacity) matrixList2.Add(matrix);
        else EngineLog.Error("单个块超过2046个");
    }
}

/// <summary>Writes a grass type as {"id", "mesh": its name, "mat": its asset key}; reads the references back.</summary>
public sealed class GrassTypeJsonConverter : JsonConverter<GrassType>
{
    public override GrassType Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var t = new GrassType();
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a grass type is an object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("a grass type is an object");
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "id": t.id = reader.GetInt32(); break;
                case "mesh": t.mesh = reader.TokenType == JsonTokenType.String ? MeshPrimitives.ByName(reader.GetString() ?? "") : null; break;
                case "mat": t.mat = reader.TokenType == JsonTokenType.String ? ResolveMaterial(reader.GetString() ?? "") : null; break;
                default: reader.Skip(); break;
            }
        }
        return t;
    }

    public override void Write(Utf8JsonWriter writer, GrassType value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", value.id);
        writer.WriteString("mesh", value.mesh?.Name ?? "");
        writer.WriteString("mat", value.mat is null ? "" : Resolver()?.GetKey(value.mat) ?? value.mat.Name);
        writer.WriteEndObject();
    }

    private static Engine.Templates.IAssetResolver? Resolver()
    {
        try { return EngineHost.Current.AssetResolver; }
        catch (InvalidOperationException) { return null; }
    }

    private static Material? ResolveMaterial(string key)
    {
        if (key.Length == 0 || Resolver() is not { } r || !r.CanResolve(typeof(Material))) return null;
        return r.Resolve(typeof(Material), key) as Material;
    }
}
