using Warpline.Engine.Core;
using Warpline.Engine.Platform;

namespace Warpline.Engine.UI;

/// <summary>
/// Moves a canvas's selection with the arrow keys, W/A/S/D, a pad's d-pad or left stick (one step per push, then
/// repeating while held), confirms it with Enter, Space, Z or a pad's bottom face button, and lets the mouse
/// select what it moves over. Put it on the canvas's object (or anywhere, with <see cref="canvas"/> set).
/// <para>A step follows the selected widget's explicit neighbour when it has one; otherwise (in automatic mode) it
/// goes to the nearest selectable widget on screen in that direction, favouring widgets in line with it. With
/// <see cref="wrap"/>, a step off the last widget comes back in from the far side. With nothing selected, the
/// first step selects <see cref="firstSelected"/> (or the top-left widget).</para>
/// </summary>
public sealed class UiNavigation : Behaviour
{
    private readonly List<UiSelectable> candidates = new(32);
    private int heldDirection = -1;
    private float repeatTimer;

    /// <summary>The canvas whose selection this moves; found on the same object or in the scene when null.</summary>
    public UiCanvas? canvas;

    /// <summary>Selected by the first step when nothing is selected.</summary>
    public UiSelectable? firstSelected;

    /// <summary>Steps off an edge come back in from the opposite side.</summary>
    public bool wrap = true;

    /// <summary>Seconds a direction is held before it repeats.</summary>
    public float repeatDelay = 0.4f;

    /// <summary>Seconds between repeats while held.</summary>
    public float repeatInterval = 0.15f;

    /// <summary>How far a stick must lean (0..1) to count as a push.</summary>
    public float stickThreshold = 0.5f;

    /// <summary>Whether moving the mouse over a widget selects it.</summary>
    public bool hoverSelects = true;

    /// <summary>Replaces the default direction reading (<see cref="UiInput.ReadDirection"/>), e.g. with the input service's device.</summary>
    public Func<Vec2>? directionSource;

    /// <summary>Replaces the default confirm reading (<see cref="UiInput.SubmitPressed"/>).</summary>
    public Func<bool>? submitSource;

    /// <summary>The canvas in use, or null.</summary>
    public UiCanvas? target
    {
        get
        {
            if (canvas is { isDestroyed: false }) return canvas;
            canvas = GetBehaviour<UiCanvas>() ?? scene.FindFirst<UiCanvas>();
            return canvas;
        }
    }

    /// <inheritdoc />
    protected internal override void OnTick()
    {
        UiCanvas? c = target;
        if (c == null) return;
        IInput input = scene.platform.input;

        if (hoverSelects && (input.mouseDelta != Vec2.Zero || input.IsMouseButtonPressed(MouseButton.Left)))
        {
            UiSelectable? under = FindAt(c, input.mousePosition);
            if (under != null) c.Select(under);
        }

        if (c.selected is { capturesInput: true, interactable: true, isActiveAndEnabled: true })
        {
            // W, A, S, D and Space are letters to a text field, and its arrows move its caret.
            heldDirection = -1;
            return;
        }

        Vec2 d = directionSource?.Invoke() ?? UiInput.ReadDirection(input);
        int dir = Quantize(d);
        if (dir < 0)
        {
            heldDirection = -1;
        }
        else if (dir != heldDirection)
        {
            heldDirection = dir;
            repeatTimer = repeatDelay;
            Move((UiMoveDirection)dir);
        }
        else
        {
            repeatTimer -= scene.time.deltaTime;
            if (repeatTimer <= 0f)
            {
                repeatTimer += repeatInterval;
                if (repeatTimer <= 0f) repeatTimer = repeatInterval;
                Move((UiMoveDirection)dir);
            }
        }

        bool submit = submitSource?.Invoke() ?? UiInput.SubmitPressed(input);
        if (submit)
        {
            UiSelectable? s = c.selected;
            if (s is { interactable: true }) s.OnSubmit();
        }
    }

    private int Quantize(Vec2 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
        if (MathF.Max(ax, ay) < stickThreshold) return -1;
        if (ay >= ax) return d.Y > 0f ? (int)UiMoveDirection.Up : (int)UiMoveDirection.Down;
        return d.X > 0f ? (int)UiMoveDirection.Right : (int)UiMoveDirection.Left;
    }

    /// <summary>Takes one navigation step and returns the selection after it (null when there is nothing to select).</summary>
    public UiSelectable? Move(UiMoveDirection direction)
    {
        UiCanvas? c = target;
        if (c == null) return null;
        UiSelectable? current = c.selected;
        if (current == null || !current.canBeSelected)
        {
            UiSelectable? first = firstSelected is { canBeSelected: true } ? firstSelected : FindTopLeft(c);
            c.Select(first);
            return first;
        }
        if (current.navigationMode == UiNavigationMode.None) return current;
        UiSelectable? next = current.GetExplicitNeighbour(direction);
        if (next != null)
        {
            if (next.canBeSelected) c.Select(next);
            return c.selected;
        }
        if (current.navigationMode == UiNavigationMode.Explicit) return current;
        next = FindNeighbour(c, current, direction, wrap);
        if (next != null) c.Select(next);
        return c.selected;
    }

    private void Gather(UiCanvas c)
    {
        scene.FindAll(candidates);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            UiSelectable s = candidates[i];
            if (!s.canBeSelected || s.rect.canvas != c) candidates.RemoveAt(i);
        }
    }

    private UiSelectable? FindAt(UiCanvas c, Vec2 p)
    {
        Gather(c);
        // The last drawn is on top.
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            if (candidates[i].rect.ContainsScreenPoint(p)) return candidates[i];
        }
        return null;
    }

    private UiSelectable? FindTopLeft(UiCanvas c)
    {
        Gather(c);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            Vec2 p = candidates[i].rect.worldRect.center;
            float score = p.X - p.Y * 4f;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidates[i];
            }
        }
        return best;
    }

    private UiSelectable? FindNeighbour(UiCanvas c, UiSelectable from, UiMoveDirection direction, bool wrapAround)
    {
        Gather(c);
        Vec2 dir = direction switch
        {
            UiMoveDirection.Up => Vec2.UnitY,
            UiMoveDirection.Down => -Vec2.UnitY,
            UiMoveDirection.Left => -Vec2.UnitX,
            _ => Vec2.UnitX,
        };
        Vec2 origin = from.rect.worldRect.center;
        UiSelectable? best = null, farthest = null;
        float bestScore = float.MaxValue, farScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            UiSelectable s = candidates[i];
            if (s == from) continue;
            Vec2 v = s.rect.worldRect.center - origin;
            float along = Vec2.Dot(v, dir);
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            if (along > 0.5f)
            {
                // Widgets in line with the step beat nearer ones off to the side.
                float score = along + across * 2f;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = s;
                }
            }
            else if (along < -0.5f)
            {
                float score = along + across * 2f;
                if (score < farScore)
                {
                    farScore = score;
                    farthest = s;
                }
            }
        }
        return best ?? (wrapAround ? farthest : null);
    }
}
