namespace Warpline.Game.Events;

/// <summary>
/// The hub through which the game's global state changes are broadcast, one per scene. Each event holds an
/// immutable list of subscriptions that subscribing and unsubscribing replace whole, so a broadcast in progress keeps
/// walking the list it started with; an entry removed before its turn is flagged and skipped. Scenes running side by
/// side (parallel tests) each have their own hub and never hear each other.
/// </summary>
public sealed class GameEventManager
{
    private const int SlotCount = 7;

    // Slot order follows the declaration order of the events below.
    private const int GameOverSlot = 0;
    private const int MainMenuSlot = 1;
    private const int ResolutionChangedSlot = 2;
    private const int PausedSlot = 3;
    private const int UnpausedSlot = 4;
    private const int WaveStartSlot = 5;
    private const int GameStartSlot = 6;

    private static readonly string[] SlotNames =
        ["GameOver", "MainMenu", "ResolutionChanged", "Paused", "Unpaused", "WaveStart", "GameStart"];

    /// <summary>
    /// One subscription. Entries are compared by identity, not by delegate equality: when the same handler is
    /// subscribed twice, removing one must skip exactly that entry in a running broadcast, not both.
    /// </summary>
    private sealed class Subscription(GameEvent handler)
    {
        public readonly GameEvent handler = handler;
        public bool removed;
    }

    private readonly Subscription[][] slots = new Subscription[SlotCount][];
    private readonly Scene scene;

    /// <summary>A hub for <paramref name="scene"/>, whose log hears about handlers that throw.</summary>
    public GameEventManager(Scene scene)
    {
        this.scene = scene;
        for (int i = 0; i < SlotCount; i++) slots[i] = [];
    }

    /// <summary>The hub of <paramref name="scene"/>, made the first time any of its objects asks.</summary>
    public static GameEventManager For(Scene scene) => scene.GetOrAddService(static s => new GameEventManager(s));

    /// <summary>A game ended.</summary>
    public event GameEvent GameOver { add => Subscribe(GameOverSlot, value); remove => Unsubscribe(GameOverSlot, value); }

    /// <summary>The front end is shown.</summary>
    public event GameEvent MainMenu { add => Subscribe(MainMenuSlot, value); remove => Unsubscribe(MainMenuSlot, value); }

    /// <summary>The screen size changed.</summary>
    public event GameEvent ResolutionChanged { add => Subscribe(ResolutionChangedSlot, value); remove => Unsubscribe(ResolutionChangedSlot, value); }

    /// <summary>Play was paused.</summary>
    public event GameEvent Paused { add => Subscribe(PausedSlot, value); remove => Unsubscribe(PausedSlot, value); }

    /// <summary>Play was resumed.</summary>
    public event GameEvent Unpaused { add => Subscribe(UnpausedSlot, value); remove => Unsubscribe(UnpausedSlot, value); }

    /// <summary>A wave started.</summary>
    public event GameEvent WaveStart { add => Subscribe(WaveStartSlot, value); remove => Unsubscribe(WaveStartSlot, value); }

    /// <summary>A game started.</summary>
    public event GameEvent GameStart { add => Subscribe(GameStartSlot, value); remove => Unsubscribe(GameStartSlot, value); }

    /// <summary>Raises <see cref="GameOver"/>.</summary>
    public void TriggerGameOver() => Trigger(GameOverSlot);

    /// <summary>Raises <see cref="MainMenu"/>.</summary>
    public void TriggerMainMenu() => Trigger(MainMenuSlot);

    /// <summary>Raises <see cref="ResolutionChanged"/>.</summary>
    public void TriggerResolutionChanged() => Trigger(ResolutionChangedSlot);

    /// <summary>Raises <see cref="Paused"/>.</summary>
    public void TriggerPause() => Trigger(PausedSlot);

    /// <summary>Raises <see cref="Unpaused"/>.</summary>
    public void TriggerUnpause() => Trigger(UnpausedSlot);

    /// <summary>Raises <see cref="WaveStart"/>.</summary>
    public void TriggerWaveStart() => Trigger(WaveStartSlot);

    /// <summary>Raises <see cref="GameStart"/>.</summary>
    public void TriggerGameStart() => Trigger(GameStartSlot);

    /// <summary>Number of subscriptions on one event, by event name.</summary>
    internal int SubscriptionCount(string eventName)
    {
        int slot = Array.IndexOf(SlotNames, eventName);
        return slot < 0 ? 0 : slots[slot].Length;
    }

    private void Subscribe(int slot, GameEvent? handler)
    {
        if (handler == null) return;
        Subscription[] old = slots[slot];
        var list = new Subscription[old.Length + 1];
        Array.Copy(old, list, old.Length);
        list[^1] = new Subscription(handler);
        slots[slot] = list;
    }

    private void Unsubscribe(int slot, GameEvent? handler)
    {
        if (handler == null) return;
        Subscription[] old = slots[slot];
        int found = -1;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (old[i].handler.Equals(handler))
            {
                found = i;
                break;
            }
        }
        if (found < 0) return;
        old[found].removed = true;
        var list = new Subscription[old.Length - 1];
        Array.Copy(old, 0, list, 0, found);
        Array.Copy(old, found + 1, list, found, old.Length - found - 1);
        slots[slot] = list;
    }

    private void Trigger(int slot)
    {
        // The list is never changed in place, so this local stays the broadcast's own snapshot.
        Subscription[] list = slots[slot];
        for (int i = 0; i < list.Length; i++)
        {
            Subscription s = list[i];
            if (s.removed) continue;
            try
            {
                s.handler();
            }
            catch (Exception e)
            {
                // One broken subscriber must not keep the others from hearing about the change.
                string target = s.handler.Target?.GetType().Name ?? "static";
                scene.log.Exception($"GameEventManager.{SlotNames[slot]} handler {target}.{s.handler.Method.Name}", e);
            }
        }
    }
}
