namespace Warpline.Game.Input;

/// <summary>The device behind the on-screen sticks: each live stick feeds the device stick it drives.</summary>
public sealed class TouchDevice : InputDevice
{
    private readonly TouchManager manager;

    public TouchDevice(TouchManager manager) : base("Touch Controls") => this.manager = manager;

    public override void Update(ulong updateTick, float deltaTime)
    {
        List<TouchStickControl> sticks = manager.UpdateSticks();
        for (int i = 0; i < sticks.Count; i++)
        {
            TouchStickControl s = sticks[i];
            if (s.target == TouchStickTarget.LeftStick) UpdateLeftStickWithRawValue(s.value, updateTick, deltaTime);
            else UpdateRightStickWithRawValue(s.value, updateTick, deltaTime);
        }
        Commit(updateTick, deltaTime);
    }
}
