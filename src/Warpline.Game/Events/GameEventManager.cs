using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
namespace Warpline.Game.Events;

/// <summary>
/// The hub through which the game's global state changes are broadcast. Each event holds an immutable list of
/// subscriptions that subscribing and unsubscribing replace whole, so a broadcast in progress keeps walking the
/// list it started with; an entry removed before its turn is flagged and skipped. Storage is per thread so that
/// scenes running side by side (parallel tests) never see each other's subscribers.
/// </summary>
public static class GameEventManager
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

    [ThreadStatic] private static Subscription[][]? slots;

    private static Subscription[][] Slots
    {
        get
        {
            if (slots == null)
            {
                slots = new Subscription[SlotCount][];
                for (int i = 0; i < SlotCount; i++) slots[i] = [];
            }
            return slots;
        }
    }

    /// <summary>A game ended.</summary>
    public static event GameEvent GameOver { add => Subscribe(GameOverSlot, value); remove => Unsubscribe(GameOverSlot, value); }

    /// <summary>The front end is shown.</summary>
    public static event GameEvent MainMenu { add => Subscribe(MainMenuSlot, value); remove => Unsubscribe(MainMenuSlot, value); }

    /// <summary>The screen size changed.</summary>
    public static event GameEvent ResolutionChanged { add => Subscribe(ResolutionChangedSlot, value); remove => Unsubscribe(ResolutionChangedSlot, value); }

    /// <summary>Play was paused.</summary>
    public static event GameEvent Paused { add => Subscribe(PausedSlot, value); remove => Unsubscribe(PausedSlot, value); }

    /// <summary>Play was resumed.</summary>
    public static event GameEvent Unpaused { add => Subscribe(UnpausedSlot, value); remove => Unsubscribe(UnpausedSlot, value); }

    /// <summary>A wave started.</summary>
    public static event GameEvent WaveStart { add => Subscribe(WaveStartSlot, value); remove => Unsubscribe(WaveStartSlot, value); }

    /// <summary>A game started.</summary>
    public static event GameEvent GameStart { add => Subscribe(GameStartSlot, value); remove => Unsubscribe(GameStartSlot, value); }

    /// <summary>Raises <see cref="GameOver"/>.</summary>
    public static void TriggerGameOver() => Trigger(GameOverSlot);

    /// <summary>Raises <see cref="MainMenu"/>.</summary>
    public static void TriggerMainMenu() => Trigger(MainMenuSlot);

    /// <summary>Raises <see cref="ResolutionChanged"/>.</summary>
    public static void TriggerResolutionChanged() => Trigger(ResolutionChangedSlot);

    /// <summary>Raises <see cref="Paused"/>.</summary>
    public static void TriggerPause() => Trigger(PausedSlot);

    /// <summary>Raises <see cref="Unpaused"/>.</summary>
    public static void TriggerUnpause() => Trigger(UnpausedSlot);

    /// <summary>Raises <see cref="WaveStart"/>.</summary>
    public static void TriggerWaveStart() => Trigger(WaveStartSlot);

    /// <summary>Raises <see cref="GameStart"/>.</summary>
    public static void TriggerGameStart() => Trigger(GameStartSlot);

    /// <summary>Drops every subscription of the calling thread (test isolation).</summary>
    internal static void ResetAll()
    {
        if (slots == null) return;
        for (int i = 0; i < SlotCount; i++)
        {
            // Flag the old entries too, so a broadcast that is still running stops calling them.
            foreach (Subscription s in slots[i]) s.removed = true;
            slots[i] = [];
        }
    }

    /// <summary>Number of subscriptions on one event of the calling thread, by event name.</summary>
    internal static int SubscriptionCount(string eventName)
    {
        int slot = Array.IndexOf(SlotNames, eventName);
        return slot < 0 ? 0 : Slots[slot].Length;
    }

    private static void Subscribe(int slot, GameEvent? handler)
    {
        if (handler == null) return;
        Subscription[] old = Slots[slot];
        var list = new Subscription[old.Length + 1];
        Array.Copy(old, list, old.Length);
        list[^1] = new Subscription(handler);
        Slots[slot] = list;
    }

    private static void Unsubscribe(int slot, GameEvent? handler)
    {
        if (handler == null) return;
        Subscription[] old = Slots[slot];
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
        Slots[slot] = list;
    }

    private static void Trigger(int slot)
    {
        // The list is never changed in place, so this local stays the broadcast's own snapshot.
        Subscription[] list = Slots[slot];
        for (int i = 0; i < list.Length; i++)
        {
            Subscription s = list[i];
            if (s.removed) continue;
            try
            {
                s.handler();
            }
            catch (Exception e) when (Scene.CurrentOrNull != null)
            {
                // One broken subscriber must not keep the others from hearing about the change.
                string target = s.handler.Target?.GetType().Name ?? "static";
                Scene.CurrentOrNull!.log.Exception($"GameEventManager.{SlotNames[slot]} handler {target}.{s.handler.Method.Name}", e);
            }
        }
    }
}
