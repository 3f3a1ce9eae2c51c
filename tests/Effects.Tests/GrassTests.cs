/*
 * Tests for GrassTree, which files grass instances into chunks 20 units wide, and for storing that
 * tree inside a SceneElementAsset. An instance's position picks its chunk through an integer key,
 * its mesh and material pick a type id, and its matrix goes into that type's lists within the
 * chunk. The first tests build trees directly and read nodes, types and bounds. The later ones go
 * through the asset and ConfJson, because saved trees depend on the same keys, boxes and ids.
 */
using System.Numerics;
using Client.Assets;
using Client.World.Scene;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

public class GrassTests
{
    /// <summary>
    /// The key is trunc(x / 20) * 10000 + trunc(z / 20), and the box centre is each truncated index
    /// * 20 + 10. For x = 45, z = 12 the indices are 2 and 0, so the key is 20000 and the centre
    /// (50, 0, 10). For x = -5 the index is 0, not -1, so both sides of zero share a chunk, and z =
    /// -25 gets a box from -20 to 0 that does not hold the point.
    /// </summary>
    [Theory]
    [InlineData(45f, 3f, 12f, 20000, 50f, 10f)]
    [InlineData(-5f, 0f, -25f, -1, 10f, -10f)]
    [InlineData(19.99f, 0f, -19.99f, 0, 10f, 10f)]
    [InlineData(-20f, 0f, 40.5f, -10000 + 2, -10f, 50f)]
    [InlineData(-41f, 7f, 0f, -20000, -30f, 10f)]
    public void Keys_and_first_boxes_truncate_toward_zero_and_ignore_height(float x, float y, float z, int key, float cx, float cz)
    {
        var tree = new GrassTree();
        var pos = new Vector3(x, y, z);
        Assert.Equal(key, tree.GetHashByPos(pos));
        var box = tree.GetBoundsByPos(pos);
        Assert.Equal(new Vector3(cx, 0, cz), box.Center);
        Assert.Equal(new Vector3(20, 20, 20), box.Size);
    }

    /// <summary>
    /// Chunks and types are both listed in order of first use, and a type's id is its index in that
    /// list. A copied material counts as a new type even though its content is the same.
    /// </summary>
    [Fact]
    public void Instances_land_in_chunks_by_key_grow_their_box_and_types_go_by_mesh_and_material_identity()
    {
        var tree = new GrassTree();
        var mesh = MeshPrimitives.Quad(1, 1, "Blade");
        Material a = new(Shader.Find("Standard")!), b = new(Shader.Find("Standard")!);
        tree.AddGrassElement(Matrix4x4.CreateTranslation(45, 3, 12), mesh, a, new Vector3(45, 3, 12));
        tree.AddGrassElement(Matrix4x4.Identity, mesh, b, new Vector3(41, 0, 18));
        tree.AddGrassElement(Matrix4x4.Identity, mesh, a, new Vector3(-5, 0, -25));
        tree.AddGrassElement(Matrix4x4.Identity, mesh, new Material(a), new Vector3(-45, 30, -25));

        // Looking up pairs that are already known returns their ids and adds no type, which the
        // count of 3 on the next line confirms.
        Assert.Equal([0, 1, 0, 2], new[] { tree.GetGrassType(mesh, a), tree.GetGrassType(mesh, b), tree.GetGrassType(mesh, a), 2 });
        Assert.Equal(3, tree.types.Count);
        Assert.Equal([0, 1, 2], tree.types.Select(t => t.id));
        Assert.Equal([20000, -1, -20001], tree.nodes.Select(n => n.hash));
        var first = tree.nodes[0];
        Assert.Equal([0, 1], first.multiType.Select(c => c.type));
        Assert.Equal(Matrix4x4.CreateTranslation(45, 3, 12), first.multiType[0].matrixList1[0]);
        // (41, 0, 18) lies inside the first box; (-45, 30, -25) makes chunk -2's box grow up and out.
        Assert.Equal(new Vector3(50, 0, 10), first.bounds.Center);
        // Key -20001 starts with a box from (-40, -10, -20) to (-20, 10, 0). Taking in (-45, 30,
        // -25) moves only the sides that the point lies beyond.
        var grown = tree.nodes[2].bounds;
        Assert.Equal(new Vector3(-45, -10, -25), grown.Min);
        Assert.Equal(new Vector3(-20, 30, 0), grown.Max);
    }

    /// <summary>
    /// The position is the same for each instance, so one chunk takes them all, while the matrix
    /// carries i to show which were kept. The lists hold 1023 each, so i = 2045 is the last one
    /// stored and i = 2046 is refused.
    /// </summary>
    [Fact]
    public void A_type_in_a_chunk_keeps_2046_instances_in_two_lists_and_drops_the_next_with_an_error()
    {
        var log = EngineLog.Capture();
        var tree = new GrassTree();
        var mesh = new Mesh("Blade");
        var mat = new Material(Shader.Find("Standard")!);
        for (int i = 0; i < 2047; i++) tree.AddGrassElement(Matrix4x4.CreateTranslation(i, 0, 0), mesh, mat, new Vector3(1, 0, 1));
        var chunk = tree.nodes.Single().multiType.Single();
        Assert.Equal((1023, 1023), (chunk.matrixList1.Count, chunk.matrixList2.Count));
        Assert.Equal(Matrix4x4.CreateTranslation(2045, 0, 0), chunk.matrixList2[^1]);
        Assert.Equal(["单个块超过2046个"], log);
    }

    [Fact]
    public void The_scene_element_asset_makes_its_tree_on_first_use_and_stores_it_with_keys_boxes_matrices_and_type_references()
    {
        using var host = new EngineHost();
        var asset = new SceneElementAsset { SceneName = "Field" };
        Assert.Null(asset.grassTree);
        var cube = MeshPrimitives.ByName("Cube")!;
        var mat = new Material(Shader.Find("Standard")!) { Name = "grass" };
        var m = Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateTranslation(45, 0, 12);
        asset.AddGrassElement(m, cube, mat, new Vector3(45, 0, 12));
        // This instance lies outside the first box of its chunk, so the box grows. Comparing
        // bounds after the round trip therefore checks the stored box, not one worked out again
        // from the key.
        asset.AddGrassElement(Matrix4x4.Identity, cube, mat, new Vector3(-5, 1, -25));
        Assert.Equal(20, asset.grassTree!.chunkSize);

        var json = ConfJson.Serialize(asset);
        var back = ConfJson.Deserialize<SceneElementAsset>(json)!;
        var tree = back.grassTree!;
        Assert.Equal(20, tree.chunkSize);
        Assert.Equal([20000, -1], tree.nodes.Select(n => n.hash));
        Assert.Equal(asset.grassTree.nodes[1].bounds, tree.nodes[1].bounds);
        Assert.Equal(m, tree.nodes[0].multiType[0].matrixList1[0]);
        var type = tree.types.Single();
        Assert.Equal((0, "Cube"), (type.id, type.mesh?.Name));
        Assert.Contains("\"mat\":\"grass\"", json);
    }

    /// <summary>
    /// The chunk size divides the position, so zero can give no key. The call logs once and returns
    /// before it creates a node, even with a null mesh and material.
    /// </summary>
    [Fact]
    public void A_stored_tree_without_a_chunk_size_refuses_instances_with_an_error()
    {
        var log = EngineLog.Capture();
        var tree = new GrassTree { chunkSize = 0 };
        tree.AddGrassElement(Matrix4x4.Identity, null, null, Vector3.One);
        Assert.Empty(tree.nodes);
        Assert.Single(log);
    }

    [Fact]
    public void The_world_scenes_shipped_tree_reads_back_with_its_chunks_and_type()
    {
        using var host = new EngineHost();
        var content = Path.GetDirectoryName(Path.GetDirectoryName(Window.EffectsSceneWindowTests.ScenePath()))!;
        var asset = ConfJson.Deserialize<SceneElementAsset>(File.ReadAllText(Path.Combine(content, "Assets/AssetRes/Assets/SceneElement/World/World.asset")))!;
        var tree = asset.grassTree!;
        // An x index of -1 gives key -10000 and a first box from x = -20 to 0. Growing to -25
        // makes the centre -12.5 and the half width 12.5.
        Assert.Equal([0, -10000], tree.nodes.Select(n => n.hash));
        Assert.Equal([2, 1], tree.nodes.Select(n => n.multiType.Single().matrixList1.Count));
        // The negative chunk's box started one chunk off and grew to hold x = −25.
        Assert.Equal((new Vector3(-12.5f, 0, 10), new Vector3(12.5f, 10, 10)), (tree.nodes[1].bounds.Center, tree.nodes[1].bounds.Extents));
        Assert.Equal("Cube", tree.types.Single().mesh?.Name);
    }
}
