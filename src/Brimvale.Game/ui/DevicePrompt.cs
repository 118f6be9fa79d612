using Brimvale.Engine;

namespace Brimvale;

/// <summary>Words a prompt for the device the player used last: pointer, keyboard or gamepad.</summary>
public sealed class DevicePrompt : Behaviour
{
    public Label[] Labels = Array.Empty<Label>();
    public string Pointer = "";
    public string Keyboard = "";
    public string Gamepad = "";

    protected override void LateUpdate()
    {
        var text = Input.LastDevice switch
        {
            InputDevice.Keyboard => Keyboard,
            InputDevice.Gamepad => Gamepad,
            _ => Pointer,
        };
        for (int i = 0; i < Labels.Length; i++)
            if (!ReferenceEquals(Labels[i].Text, text)) Labels[i].Text = text;
    }
}

/// <summary>Lets the host hide the mouse cursor while the HUD is up and no panel is over it.</summary>
public sealed class PlayCursor : Behaviour
{
    protected override void LateUpdate() => Input.CursorMayHide = !PauseScreen.IsPaused;

    protected override void OnDisable() => Input.CursorMayHide = false;
}
