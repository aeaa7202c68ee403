namespace Warpline.Engine.UI;

/// <summary>
/// A widget that can hold the selection for keyboard and controller navigation. The selection lives on the
/// <see cref="UiCanvas"/>; a <see cref="UiNavigation"/> moves it and submits it.
/// </summary>
public abstract class UiSelectable : UiElement
{
    /// <summary>When false the widget ignores input, cannot be selected and draws dimmed.</summary>
    public bool interactable = true;

    /// <summary>How navigation leaves this widget.</summary>
    public UiNavigationMode navigationMode = UiNavigationMode.Automatic;

    /// <summary>Explicit neighbour above (null: automatic, or none in explicit mode).</summary>
    public UiSelectable? selectOnUp;

    /// <summary>Explicit neighbour below.</summary>
    public UiSelectable? selectOnDown;

    /// <summary>Explicit neighbour to the left.</summary>
    public UiSelectable? selectOnLeft;

    /// <summary>Explicit neighbour to the right.</summary>
    public UiSelectable? selectOnRight;

    /// <summary>True while this widget holds its canvas's selection.</summary>
    public bool isSelected => canvas?.selected == this;

    /// <summary>True when it may take the selection now: active, interactable and on screen in the last layout.</summary>
    public bool canBeSelected => isActiveAndEnabled && interactable && rect.isLaidOut;

    /// <summary>Takes the canvas's selection.</summary>
    public void Select() => canvas?.Select(this);

    /// <summary>The explicit neighbour for <paramref name="direction"/>, or null.</summary>
    public UiSelectable? GetExplicitNeighbour(UiMoveDirection direction) => direction switch
    {
        UiMoveDirection.Up => selectOnUp,
        UiMoveDirection.Down => selectOnDown,
        UiMoveDirection.Left => selectOnLeft,
        _ => selectOnRight,
    };

    /// <summary>The selection was confirmed (Enter, Space, the first action button) while this widget held it.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>
    /// True while this widget reads the keyboard and the pad itself (a text field being typed into): navigation then
    /// leaves the arrows, letters and confirm keys to it, and only the mouse still moves the selection.
    /// </summary>
    protected internal virtual bool capturesInput => false;
}
