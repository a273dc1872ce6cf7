namespace Vm.Engine;

public sealed partial class Physics
{
    // The spatial index. Until it lands the queries scan every collider.
    void IndexAdd(Collider c) { }
    void IndexRemove(Collider c) { }
    void IndexMoved(Collider c) { }
    void FlushIndex() { }

    bool RaycastCore(Ray ray, ref RayHit hit, float maxDistance, int layerMask) => RaycastScan(ray, ref hit, maxDistance, layerMask);

    int OverlapCore(Vec3 center, float radius, Collider[] results, int layerMask) => OverlapScan(center, radius, results, layerMask);
}
