using Warpline.Engine.Diagnostics;

namespace Warpline.Tests.Render;

/// <summary>The headless platform with a renderer that also offers meshes and structured buffers.</summary>
internal sealed class MeshPlatform(HeadlessPlatform inner, IGraphics gfx) : IPlatform
{
    public HeadlessPlatform Inner => inner;
    public IDevice device => inner.device;
    public IGraphics graphics => gfx;
    public IInput input => inner.input;
    public IAudio audio => inner.audio;
    public ISettingsStore settings => inner.settings;
    public IGameServices gameServices => inner.gameServices;
    public Log log => inner.log;
}
