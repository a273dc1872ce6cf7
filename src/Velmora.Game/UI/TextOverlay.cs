// Placeholder until the owner's version lands.
using Vm.Engine;

namespace Vm.Game.UI;

public class TextOverlay
{
    public Vec3 pos;
    public string msg;
    public Color4 color;
    public bool useColor;

    public TextOverlay(Vec3 p, string m)
    {
        pos = p;
        msg = m;
    }

    public TextOverlay(Vec3 p, string m, Color4 col)
    {
        pos = p;
        msg = m;
        color = col;
        useColor = true;
    }
}
