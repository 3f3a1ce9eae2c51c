/*
 * Builds a scene object with its transform set first and its components added afterwards, and
 * hands back the camera or renderer a test goes on to use.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TestCommon;

/// <summary>Cameras and boxes placed in the scene of the current host.</summary>
public static class SceneKit
{
    public static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new SceneObject("Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    public static MeshRenderer MakeBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        // The box's shape comes from the mesh filter's primitive, while its size comes only from
        // the transform's scale.
        go.AddComponent<MeshFilter>().m_Primitive = "Cube";
        return go.AddComponent<MeshRenderer>();
    }
}
