using Warpline.Engine.UI;

namespace Warpline.Game.UI;

/// <summary>
/// The screen that asks for the player's name on the world boards the first time they sign in: a text field (typed,
/// or spelled with up, down and right on the arrows or a pad), the naming rule, and a line that says what the server
/// made of the name: taken or refused, the prompt stays open for another try. Escape, a pad's Back button or CANCEL
/// give up; the player stays off the world boards until they ask again.
/// </summary>
public sealed class NamePrompt : Behaviour
{
    /// <summary>The panel shown while the prompt is open.</summary>
    public GameObject? panel;

    /// <summary>The name field.</summary>
    public UiTextField? field;

    /// <summary>What became of the last try, or the rule.</summary>
    public UiLabel? txtMessage;

    /// <summary>Gives up.</summary>
    public UiButton? btnCancel;

    /// <summary>Runs when the prompt closes: true when the player was made and signed in.</summary>
    public Action<bool>? closed;

    /// <summary>The name last sent, while the server is asked.</summary>
    public string? pending { get; private set; }

    /// <summary>True while the prompt is up.</summary>
    public bool isOpen => panel is { activeSelf: true };

    private const string Rule = "<color=grey>1-16 LETTERS, DIGITS, SPACES AND - _ .</color>";

    protected override void OnSetUp()
    {
        if (field != null)
        {
            field.onSubmit = Send;
            field.onCancel = Cancel;
        }
    }

    /// <summary>Opens the prompt with <paramref name="suggested"/> in the field (the last initials, say).</summary>
    public void Open(string? suggested)
    {
        pending = null;
        panel?.SetActive(true);
        if (txtMessage != null) txtMessage.text = Rule;
        if (field != null)
        {
            field.interactable = true;
            field.text = suggested ?? "";
            field.Select();
        }
    }

    /// <summary>Gives up: the prompt closes and nothing is made.</summary>
    public void Cancel()
    {
        if (!isOpen) return;
        pending = null;
        Close(false);
    }

    /// <summary>Asks the server for a player named <paramref name="name"/>; the answer comes in a later frame.</summary>
    public void Send(string name)
    {
        if (!isOpen || pending != null) return;
        pending = name;
        if (field != null) field.interactable = false;
        if (txtMessage != null) txtMessage.text = "<color=grey>SIGNING IN...</color>";
        scene.platform.gameServices.CreatePlayer(name, Answered);
    }

    private void Answered(CreatePlayerResult r)
    {
        if (pending == null || !isOpen) return;
        pending = null;
        if (r.outcome == CreatePlayerOutcome.Created)
        {
            Close(true);
            return;
        }
        string why = r.outcome switch
        {
            CreatePlayerOutcome.NameTaken => "THAT NAME IS TAKEN: TRY ANOTHER",
            _ when r.message.Length > 0 => r.message,
            _ => "THE SERVER DID NOT TAKE IT: TRY AGAIN",
        };
        if (txtMessage != null) txtMessage.text = "<color=red>" + why + "</color>";
        if (field != null)
        {
            field.interactable = true;
            field.Select();
        }
    }

    protected override void OnTick()
    {
        if (!isOpen) return;
        IInput input = scene.platform.input;
        for (int p = 0; p < 4; p++)
        {
            if (input.IsGamepadButtonPressed(p, GamepadButton.Back)) Cancel();
        }
        // While the server is asked the field takes no keys, so Escape is heard here.
        if (pending != null && input.IsKeyPressed(Key.Escape)) Cancel();
    }

    private void Close(bool signedIn)
    {
        panel?.SetActive(false);
        closed?.Invoke(signedIn);
    }
}
