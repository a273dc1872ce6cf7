using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// The built-in primitives by index (see <see cref="Primitive"/>), each kept twice: as arrays for the
/// scene's batched drawing (with a variant for untextured draws) and uploaded as a raylib mesh for single DrawMesh calls.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<MeshData> _data = new();
    private readonly List<MeshData> _untextured = new();

    public MeshLibrary()
    {
        // Order matches the Primitive constants.
        Add(MeshBuilder.Cube());
        Add(MeshBuilder.Sphere());
        Add(MeshBuilder.Cylinder());
        Add(MeshBuilder.Capsule());
        Add(MeshBuilder.Cone());
        Add(MeshBuilder.Plane());
        Add(MeshBuilder.QuadFacingBack());
        // The round primitives again at each lower detail, in the order the Primitive indices count them.
        foreach (var (slices, stacks) in new[] { (LowSlices, LowStacks), (TinySlices, TinyStacks), (MicroSlices, MicroStacks) })
        {
            Add(MeshBuilder.Sphere(slices, stacks));
            Add(MeshBuilder.Cylinder(slices));
            Add(MeshBuilder.Capsule(slices, stacks));
            Add(MeshBuilder.Cone(slices));
        }
    }

    private void Add(MeshBuilder b)
    {
        MeshData d = b.ToData();
        _data.Add(d);
        _untextured.Add(d.WithoutTexCoords());
        _meshes.Add(MeshBuilder.Upload(d));
    }

    // Coarse variants for objects only a few pixels tall: the software rasteriser's cost follows the triangle count.
    private const int LowSlices = 8;
    private const int LowStacks = 6;
    private const int TinySlices = 5;
    private const int TinyStacks = 3;
    private const int MicroSlices = 4;
    private const int MicroStacks = 2;

    /// <summary>The coarse variant of a round primitive (sphere, cylinder, capsule, cone); the primitive itself otherwise.</summary>
    public static int LowDetail(int primitive) => primitive switch
    {
        Primitive.Sphere => Primitive.SphereLow,
        Primitive.Cylinder => Primitive.CylinderLow,
        Primitive.Capsule => Primitive.CapsuleLow,
        Primitive.Cone => Primitive.ConeLow,
        _ => primitive,
    };

    /// <summary>The coarsest variant of a round primitive, for objects a few pixels across; the primitive itself otherwise.</summary>
    public static int TinyDetail(int primitive) => primitive switch
    {
        Primitive.Sphere => Primitive.SphereTiny,
        Primitive.Cylinder => Primitive.CylinderTiny,
        Primitive.Capsule => Primitive.CapsuleTiny,
        Primitive.Cone => Primitive.ConeTiny,
        _ => primitive,
    };

    /// <summary>The fewest-triangle variant of a round primitive, for objects two or three pixels across; the primitive itself otherwise.</summary>
    public static int MicroDetail(int primitive) => primitive switch
    {
        Primitive.Sphere => Primitive.SphereMicro,
        Primitive.Cylinder => Primitive.CylinderMicro,
        Primitive.Capsule => Primitive.CapsuleMicro,
        Primitive.Cone => Primitive.ConeMicro,
        _ => primitive,
    };

    public Mesh Get(int index) => _meshes[index];

    /// <summary>The primitive's arrays; without a texture, the variant whose copies of a point are merged.</summary>
    public MeshData Data(int index, bool textured) => textured ? _data[index] : _untextured[index];

    /// <summary>Radius around the object's origin that holds a built-in primitive at scale 1 (for view culling).</summary>
    public static float BoundingRadius(int primitive) => primitive switch
    {
        Primitive.Sphere or Primitive.SphereLow or Primitive.SphereTiny or Primitive.SphereMicro => 0.5f,
        Primitive.Cube => 0.8661f,
        Primitive.Quad => 0.7072f,
        Primitive.Plane => 7.0711f,
        _ => 1.1181f, // cylinder, capsule (height 2, diameter 1) and cone (height 1 above the origin)
    };

    public void Dispose()
    {
        foreach (Mesh m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _data.Clear();
        _untextured.Clear();
    }

    /// <summary>Indices of the built-in primitives.</summary>
    public static class Primitive
    {
        public const int Cube = 0;
        public const int Sphere = 1;
        public const int Cylinder = 2;
        public const int Capsule = 3;
        public const int Cone = 4;
        public const int Plane = 5;
        public const int Quad = 6;
        public const int SphereLow = 7;
        public const int CylinderLow = 8;
        public const int CapsuleLow = 9;
        public const int ConeLow = 10;
        public const int SphereTiny = 11;
        public const int CylinderTiny = 12;
        public const int CapsuleTiny = 13;
        public const int ConeTiny = 14;
        public const int SphereMicro = 15;
        public const int CylinderMicro = 16;
        public const int CapsuleMicro = 17;
        public const int ConeMicro = 18;
    }
}
