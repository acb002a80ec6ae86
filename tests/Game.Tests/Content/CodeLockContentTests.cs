/*
 * Writes a lock and its hint point as template content, loads and instantiates it, then checks the
 * live components. In the dictionaries $type picks the component, and $ref with $comp points at a
 * component on another node, which lets the hint name the lock. The lock takes its answer from the
 * texts as authored and then resets them, so the asserts wait until set-up has run.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>A lock authored in a template: its fields read from content and its tip bound to the close-up's hint point.</summary>
public sealed class CodeLockContentTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TempContent _content = new();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private static Dictionary<string, object> Node(string name, params object[] components) =>
        new() { ["name"] = name, ["components"] = components, ["children"] = Array.Empty<object>() };

    /// <summary>
    /// Without comp the reference names the node itself; with it, the component of that type on the
    /// node.
    /// </summary>
    private static Dictionary<string, object> Ref(string path, string? comp = null) =>
        comp == null ? new() { ["$ref"] = path } : new() { ["$ref"] = path, ["$comp"] = comp };

    [Fact]
    public void ALockInATemplateCapturesItsAuthoredAnswerAndItsHintPointCallsItsTip()
    {
        var text = (string v) => new Dictionary<string, object> { ["$type"] = "Text", ["value"] = v };
        var image = new Dictionary<string, object> { ["$type"] = "Image" };
        var lockComp = new Dictionary<string, object>
        {
            ["$type"] = "PasswardNC_Switch",
            ["key"] = "lock_a",
            ["isTextSwitch"] = true,
            ["autoCheck"] = true,
            ["targetText"] = new[] { Ref("S0", "Text"), Ref("S1", "Text") },
            ["eventReceivers"] = new[] { Ref("T0", "Image"), Ref("T1", "Image") },
            ["textSwitchList"] = new[] { "A", "B", "C" },
        };
        var tip = new Dictionary<string, object>
        {
            ["$type"] = "TipControl_SubScene",
            ["id"] = "lock_a_tip",
            ["completeNode"] = Ref("Lock", "PasswardNC_Switch"),
            ["showTipAction"] = new[] { new Dictionary<string, object> { ["target"] = Ref("Lock", "PasswardNC_Switch"), ["method"] = "ShowTip" } },
        };
        _content.Template("t/lock", "LockView", tagged: false, children:
        [
            Node("S0", text("C")), Node("S1", text("B")), Node("T0", image), Node("T1", image),
            Node("Lock", lockComp), Node("Tip", tip),
        ]).Use();
        var h = Assets.LoadAsync<Template>("t/lock");
        // The load is asynchronous, so Result is read only after a frame has run.
        _host.Step();
        SceneObject.Create("Other");
        var view = Templates.Instantiate(h.Result!, null);
        _host.Step(2);

        var l = view.Find("Lock")!.Get<PasswardNC_Switch>()!;
        Assert.Equal(["C", "B"], l.answer_Text);
        // Both slots now show A, the first entry of textSwitchList, so the answer C, B must have
        // been taken before the texts were overwritten.
        Assert.Equal(["A", "A"], l.targetText.Select(t => t!.Value));
        var hint = view.Find("Tip")!.Get<TipControl_SubScene>()!;
        Assert.Equal(1, hint.showTipAction.Count);
        Assert.Same(l, hint.completeNode);
        // Only errors that mention this template count; others from the host do not fail the test.
        Assert.DoesNotContain(_host.Errors, e => e.Contains("t/lock"));
    }
}
