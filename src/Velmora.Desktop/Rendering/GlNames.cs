using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// The vertex attribute locations raylib binds for every shader it loads (its default shader uses them too),
/// and the GL type names our own vertex buffers are described with.
/// </summary>
internal static class GlNames
{
    public const uint PositionLocation = 0;
    public const uint TexCoordLocation = 1;
    public const uint NormalLocation = 2;
    public const uint ColorLocation = 3;
    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;

    /// <summary>A vertex array with position, texture coordinates and colour on, and normals on only when asked.</summary>
    public static uint CreateVertexArray(bool normals)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexAttribute(PositionLocation);
        Rlgl.EnableVertexAttribute(TexCoordLocation);
        if (normals) Rlgl.EnableVertexAttribute(NormalLocation);
        else Rlgl.DisableVertexAttribute(NormalLocation);
        Rlgl.EnableVertexAttribute(ColorLocation);
        Rlgl.DisableVertexArray();
        return vao;
    }
}
