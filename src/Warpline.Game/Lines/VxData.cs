using System.Runtime.InteropServices;

namespace Warpline.Game.Lines;

/// <summary>
/// One line end as the GPU path's shader reads it from "buf_Points": 32 bytes, position (z = 0), colour with the
/// flickered alpha, and the end's width in pixels.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct VxData
{
    public Vec3 pos;
    public ColorRGBA color;
    public float width;

    public VxData(Vec3 pos, ColorRGBA color, float width)
    {
        this.pos = pos;
        this.color = color;
        this.width = width;
    }
}
