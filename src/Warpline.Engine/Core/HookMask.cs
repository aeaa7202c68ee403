namespace Warpline.Engine.Core;

/// <summary>Which per-frame hooks a behaviour type overrides, so the frame loop skips empty virtual calls.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Tick = 1,
    LateTick = 2,
    FixedStep = 4,
    Render = 8,
    Overlay = 16,
}
