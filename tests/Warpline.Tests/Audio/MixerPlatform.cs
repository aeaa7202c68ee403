using Warpline.Engine.Diagnostics;

namespace Warpline.Tests.Audio;

/// <summary>The headless platform with the real software mixer in place of the silent audio.</summary>
internal sealed class MixerPlatform(HeadlessPlatform inner, IAudio audio) : IPlatform
{
    public IDevice device => inner.device;
    public IGraphics graphics => inner.graphics;
    public IInput input => inner.input;
    public IAudio audio { get; } = audio;
    public ISettingsStore settings => inner.settings;
    public IGameServices gameServices => inner.gameServices;
    public Log log => inner.log;
}
