/// <summary>How the menus show a button that cannot be used yet: still there, faded, and not taking taps.</summary>
internal static class MenuButtons
{
    public const float InactiveAlpha = 0.45f;

    /// <summary>The fading needs a <see cref="UiGroup"/> on the button's object; without one the button only stops taking taps.</summary>
    public static void SetInteractable(Button button, bool interactable)
    {
        button.Interactable = interactable;
        if (button.Get<UiGroup>() is { } look) look.Alpha = interactable ? 1f : InactiveAlpha;
    }
}
