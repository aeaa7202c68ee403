using Warpline.Game.Events;

namespace Warpline.Tests.Support;

/// <summary>A stand-in ship: hears <c>GameStart</c> from its set-up until it is destroyed, like the real one will.</summary>
internal sealed class ShipProbe : Behaviour
{
    public int gameStartCalls;

    public static Template Template(List<ShipProbe> made) => new("pfPlayer", scene =>
    {
        GameObject go = scene.CreateObject("Player");
        made.Add(go.AddBehaviour<ShipProbe>());
        return go;
    });

    protected internal override void OnSetUp() => GameEventManager.For(scene).GameStart += OnGameStart;

    protected internal override void OnDestroyed() => GameEventManager.For(scene).GameStart -= OnGameStart;

    private void OnGameStart() => gameStartCalls++;
}
