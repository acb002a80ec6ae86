/*
 * Tests InputCodeController by pressing key images and reading LitValues, the answer records and
 * the nodes started. Keys builds the controller from plain numbers and remembers each key in _keys
 * by its value, which Press then uses to find the face to touch. Records are checked after each
 * press, so the order of presses matters only through the sets lit on the way.
 */
namespace Roomlight.Game.Tests.Content;

/// <summary>The key set: presses toggle keys, the lit values are tested as a set against each answer record, which reports once.</summary>
public sealed class KeySetTests : IDisposable
{
    private readonly SequenceKit _k = new();

    public void Dispose() => _k.Dispose();

    private readonly Dictionary<int, InputCodeController.PainoKeyInfo> _keys = new();

    private InputCodeController Keys(int[] values, int[] litAtStart, params int[][] answers)
    {
        var holder = SceneObject.Create("KeySet", _k.View);
        // The holder stays inactive until the fields are filled, so the controller starts with its
        // keys and records in place.
        holder.SetActive(false);
        var c = holder.Add<InputCodeController>();
        foreach (var v in values)
        {
            var down = _k.Image("Down" + v);
            // A key is lit when its keyImage is shown, so the image's first state is also the
            // key's.
            var up = _k.Image("Key" + v, shown: litAtStart.Contains(v));
            _keys[v] = new InputCodeController.PainoKeyInfo { keyImage = up, keyDownImage = down, KeyValue = v };
        }
        c.PainoKeyImage = values.Select(v => _keys[v]).ToArray();
        // Record i starts node Set followed by i, so "+Set1" in Runs means that the second record
        // matched.
        c.correctKeyDate = answers.Select((a, i) => new InputCodeController.correctKeyInfo { correctKeyOrder = a, successNode = _k.Node("Set" + i) }).ToArray();
        c.Owner.SetActive(true);
        _k.Step(2);
        return c;
    }

    /// <summary>A press as the pointer gives it: on the key's lit face when shown, else on its unlit face.</summary>
    private void Press(int value)
    {
        var key = _keys[value];
        SequenceKit.Press(key.keyImage!.Owner.ActiveSelf ? key.keyImage : key.keyDownImage!);
        _k.Step(3);
    }

    [Fact]
    public void KeysLitAtStartCountAndEachPressTogglesTheKeyFace()
    {
        // No key has the value 9, so this record can never match and toggling is tested alone.
        var c = Keys([1, 2, 4, 6], [4], [9]);
        Assert.Equal([4], c.LitValues);
        Press(6);
        Press(4);
        Assert.False(_keys[4].keyImage!.Owner.ActiveSelf);
        Assert.Equal([6], c.LitValues);
        Press(4);
        Assert.True(_keys[4].keyImage!.Owner.ActiveSelf);
        // Sorted before comparing, since the order of LitValues is not part of what is checked.
        Assert.Equal([4, 6], c.LitValues.Order());
    }

    [Fact]
    public void EachRecordReportsOnceWhenTheLitSetIsExactlyItsKeysInAnyOrderWhileTheKeysGoOnToggling()
    {
        var c = Keys([1, 2, 3, 4, 6], [], [4, 6], [3, 1, 2]);
        Assert.Equal(4, c.correctKeyDate[0].correctKeyOrder[0]);
        Press(6);
        Press(1);
        Press(4);                   // {1, 4, 6}: a superset is not the set
        Assert.Empty(_k.Runs);
        Press(1);                   // {4, 6}
        Assert.Equal(["+Set0"], _k.Runs);
        Assert.True(c.correctKeyDate[0].isfinish);

        // 6 goes out and comes back, so {4, 6} is lit a second time without a second run.
        Press(6);
        Press(6);                   // the set again: the record has fired
        Press(4);
        Press(6);                   // nothing lit
        Press(2);
        Press(1);
        Press(3);
        Assert.Equal(["+Set0", "+Set1"], _k.Runs);
        // The log gives the record's keys in their authored order, 3,1,2, although they were
        // pressed as 2, 1, 3.
        Assert.Equal(["输入成功 == 4,6", "输入成功 == 3,1,2"], _k.Infos.Where(i => i.StartsWith("输入成功")));
        Press(3);
        Assert.Equal([1, 2], c.LitValues.Order());
    }

    [Fact]
    public void ANewRecordAnswersFourAndSix() =>
        Assert.Equal([4, 6], new InputCodeController.correctKeyInfo().correctKeyOrder);

    [Fact]
    public void AKeyWithoutItsImageAndAKeyValueOnTwoKeysAreNamedOnceAndTheOtherKeysPlay()
    {
        var holder = SceneObject.Create("Faulty", _k.View);
        holder.SetActive(false);
        var c = holder.Add<InputCodeController>();
        _keys[4] = new InputCodeController.PainoKeyInfo { keyImage = _k.Image("Key4", shown: false), KeyValue = 4 };
        _keys[6] = new InputCodeController.PainoKeyInfo { keyImage = _k.Image("Key6", shown: false), KeyValue = 6 };
        // Entry 1 has no image and entry 3 repeats the value 4 of entry 0; keys 4 and 6 have to go
        // on working between them.
        c.PainoKeyImage =
        [
            _keys[4], new InputCodeController.PainoKeyInfo { KeyValue = 5 }, _keys[6],
            new InputCodeController.PainoKeyInfo { keyImage = _k.Image("Again", shown: false), KeyValue = 4 },
        ];
        // No correctKeyOrder is given, so the record keeps its default answer of 4 and 6.
        c.correctKeyDate = [new InputCodeController.correctKeyInfo { successNode = _k.Node("Set0") }];
        c.Owner.SetActive(true);
        _k.Step(2);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("LockView/Faulty", error);
        Assert.Contains("PainoKeyImage[1].keyImage is empty", error);
        Assert.Contains("PainoKeyImage[3] has the KeyValue 4 of [0]", error);

        // These keys have no keyDownImage, so the press goes to keyImage itself although it is
        // hidden.
        SequenceKit.Press(_keys[4].keyImage!);
        SequenceKit.Press(_keys[6].keyImage!);
        _k.Step(3);
        Assert.Equal(["+Set0"], _k.Runs);
    }
}
