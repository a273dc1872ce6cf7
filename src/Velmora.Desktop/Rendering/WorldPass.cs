using System.Numerics;
using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Opens and closes raylib's 3D state with our own view and projection (raylib's Camera3D would
/// mirror the engine's left-handed world). Everything drawn in between — instanced meshes,
/// DrawLine3D, raw rlgl quads — uses these matrices.
/// </summary>
internal static class WorldPass
{
    public static void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public static void End()
    {
        Raylib.EndMode3D();
    }
}
