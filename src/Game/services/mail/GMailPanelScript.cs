/// <summary>
/// The feedback mail panel. Until it is built only its message exists, so the lists can already ask for it and
/// nothing answers.
/// </summary>
public partial class GMailPanelScript
{
    /// <summary>Published (a new one each time) to open the feedback mail panel.</summary>
    public sealed class GMailMessage;
}
