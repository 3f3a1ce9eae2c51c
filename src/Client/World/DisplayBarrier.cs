using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Shows its barrier's mesh while the player's collider stays in its trigger and hides it 3 s after the player
/// leaves; earlier hides are not cancelled, so coming back within 3 s flickers off for at most one physics step.
/// </summary>
public sealed class DisplayBarrier : Component, ITriggerHandler
{
    public MeshRenderer? renderer;

    protected override void Start()
    {
        renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }

    public void OnTriggerEnter(Collider other) { }

    public void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player") && renderer.IsAlive()) renderer.Enabled = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.IsAlive() && other.CompareTag("Player")) Invoke(nameof(CloseMesh), 3f);
    }

    public void CloseMesh()
    {
        if (renderer.IsAlive()) renderer.Enabled = false;
    }
}
