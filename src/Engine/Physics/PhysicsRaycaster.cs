using Engine.Rendering;
using Engine.Ui.Events;

namespace Engine.Physics;

/// <summary>
/// The event system's ray-cast module for 3D objects: on a camera's object, it casts the pointer's ray through that
/// camera against the colliders in <see cref="m_EventMask"/>, nearest first, so pointer handlers on collider objects
/// get presses and drags. Registered while enabled.
/// </summary>
public sealed class PhysicsRaycaster : Component, IRaycaster
{
    public int m_EventMask = Physics.DefaultRaycastLayers;
    public float m_MaxDistance = 1000f;

    private readonly List<RaycastHit> _hits = new();

    public Camera? Camera => GetComponent<Camera>();

    public object? eventCamera => Camera;

    public float? EventCameraDepth => Camera?.Depth;

    public int sortOrderPriority => RaycasterManager.DefaultPriority;

    public int renderOrderPriority => RaycasterManager.DefaultPriority;

    public bool IsRaycasterActive => IsActiveAndEnabled;

    protected override void OnEnable()
    {
        var list = RaycasterManager.GetRaycasters(Host);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => RaycasterManager.GetRaycasters(Host).Remove(this);

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var cam = Camera;
        if (cam is null || !cam.IsActiveAndEnabled || !cam.PixelRect.Contains(eventData.position)) return;
        var ray = cam.ScreenPointToRay(eventData.position);
        _hits.Clear();
        PhysicsWorld.For(Host).RaycastAll(ray, _hits, m_MaxDistance, cam.CullingMask & m_EventMask);
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            resultAppendList.Add(new RaycastResult
            {
                gameObject = h.Collider!.SceneObject,
                module = this,
                distance = h.Distance,
                index = resultAppendList.Count,
                worldPosition = h.Point,
                worldNormal = h.Normal,
                screenPosition = eventData.position,
            });
        }
    }
}
