namespace Engine;

public sealed partial class HeadlessHost
{
    /// <summary>
    /// Runs at each step of every safe file write with the target path; throwing there stops the write as a
    /// crash or a full disk would at that point. Null for none; a new host starts with none.
    /// </summary>
    public Action<string, AtomicFile.WriteStep>? FileWriteHook
    {
        get => AtomicFile.StepHook;
        set => AtomicFile.StepHook = value;
    }
}
