namespace Engine;

public sealed partial class HeadlessHost
{
    /// <summary>Sends sound to this device (a <see cref="FakeAudioDevice"/> to see the calls); a new run starts with the silent one.</summary>
    public void UseAudio(IAudioDevice device) => AudioRuntime.UseDevice(device);

    /// <summary>As the window gaining or losing the focus.</summary>
    public void SetFocus(bool focused) => App.RaiseFocus(focused);
}
