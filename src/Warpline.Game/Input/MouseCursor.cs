using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Input;

/// <summary>
/// The controller's desktop mouse step: sideways mouse movement shows the cursor (the game's own reticle during
/// play, the system cursor elsewhere) and puts the mouse in charge of aiming and firing; two seconds without it hide
/// the cursor and hand control back. The first movement also switches the touch sticks off for good.
/// </summary>
public static class MouseCursor
{
    /// <summary>Runs one frame of the step for <paramref name="gm"/>.</summary>
    public static void Step(GameManager gm, float dt)
    {
        IPlatform platform = gm.scene.platform;
        IInput input = platform.input;
        float moveX = input.mouseDelta.X;
        if (gm.catchCursor)
        {
            gm.catchCursor = false;
            gm.cursorPosition = moveX;
        }

        if (moveX != gm.cursorPosition)
        {
            gm.cursorTimeLeft = gm.visibleCursorTimer;
            gm.useMouseControl = true;
            gm.touchManager ??= gm.scene.GetServiceOrNull<TouchManager>();
            if (gm.touchManager != null)
            {
                gm.touchManager.ControlsEnabled(false);
                gm.touchManager.enableControlsOnTouch = false;
            }
            if (gm.imgCursor != null) gm.imgCursor.screenPosition = input.mousePosition;
            if (gm.running)
            {
                if (gm.imgCursor != null) gm.imgCursor.visible = true;
                platform.device.cursorVisible = false;
            }
            else
            {
                if (gm.imgCursor != null) gm.imgCursor.visible = false;
                platform.device.cursorVisible = true;
            }
        }
        else
        {
            // The reticle follows the mouse while shown, even on frames without sideways movement.
            if (gm.imgCursor != null && gm.imgCursor.visible) gm.imgCursor.screenPosition = input.mousePosition;
            gm.cursorTimeLeft -= dt;
            if (gm.cursorTimeLeft < 0f)
            {
                gm.cursorTimeLeft = gm.visibleCursorTimer;
                gm.useMouseControl = false;
                gm.catchCursor = true;
                if (gm.imgCursor != null) gm.imgCursor.visible = false;
                platform.device.cursorVisible = false;
            }
        }
    }
}
