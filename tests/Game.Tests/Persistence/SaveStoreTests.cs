/*
 * Checks when values set through SaveHandler can be read, when they reach the file, and which slot
 * and group they belong to. Immediate writes and commits are queued and go out with the next
 * frame, so the tests call Step to let them through and Restart to drop what is not on disk. A
 * write hook counts finished file writes in _writes, and tests compare it with a value taken
 * earlier because starting up writes too. Later tests cover copying and deleting slots, wiping
 * saves of old versions, and the cost of an idle frame.
 */
namespace Roomlight.Game.Tests.Persistence;

public sealed class SaveStoreTests : IDisposable
{
    private readonly SaveHost _host = new();
    /// <summary>
    /// Goes up when a write reaches the Replaced step, so a write that fails earlier is not
    /// counted. It runs on across restarts within a test.
    /// </summary>
    private int _writes;

    public SaveStoreTests() => _host.Engine.FileWriteHook = (_, step) => { if (step == AtomicFile.WriteStep.Replaced) _writes++; };
    public void Dispose() => _host.Dispose();

    private void Restart()
    {
        // The host's Restart removes the write hook, so it is put back here. A test that called
        // the host directly would see _writes stand still.
        _host.Restart();
        _host.Engine.FileWriteHook = (_, step) => { if (step == AtomicFile.WriteStep.Replaced) _writes++; };
    }

    /// <summary>
    /// A result of -1 means the store has no value for the id.
    /// </summary>
    private static int Sys(string id) => SaveHandler.GetSystemData(id, -1);
    private static int Temp(string id, int group = 0) => SaveHandler.GetTempData(id, -1, group);

    [Fact]
    public void AFirstStartRecordsTheVersionAndKeepsTheCounter()
    {
        _host.Step();
        Restart();
        // Two starts of the same version leave one entry in the list, not two.
        Assert.Equal([AppInfo.Version], SaveHandler.GetSystemData(SaveHandler.PLAYED_VERSION_TITLE, new List<string>()));
        Assert.Equal(2, Sys(SaveHandler.KeptCounterTitle));
        Assert.Empty(SaveHandler.GetSystemData(SaveHandler.EXIST_TEMP_SLOT_TITLE, new List<int>()));
        Assert.Null(SaveHandler.CurrentTempSlotId);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void DeferredWritesAreReadAtOnceButReachTheFileOnlyWithACommit()
    {
        // Lets the start's own writes go out first, so they do not mix with the counts below.
        _host.Step();
        SaveHandler.SetSystemData("a", 1, true);
        _host.Step();
        SaveHandler.SetSystemData("a", 2);
        Assert.Equal(2, Sys("a"));
        // Taken after the deferred write, so the three frames below show that it never goes out by
        // itself.
        var before = _writes;
        _host.Step(3);
        Assert.Equal(before, _writes);
        // The deferred 2 lived only in memory and is lost; the committed 1 comes back.
        Restart();
        Assert.Equal(1, Sys("a"));

        SaveHandler.SetSystemData("a", 3);
        // Two commits in one frame are asked for on purpose: they must share one file write and
        // log their message once.
        SaveHandler.ApplyChangesToDatabase();
        SaveHandler.ApplyChangesToDatabase();
        Assert.Equal(before, _writes); // nothing written before the next frame
        _host.Step();
        Assert.Contains("保存完毕", _host.Game.Warnings);
        Assert.Equal(1, _host.Game.Warnings.Count(w => w == "保存完毕"));
        Restart();
        Assert.Equal(3, Sys("a"));
    }

    [Fact]
    public void ImmediateWritesReachTheFileInTheNextFrameOnceAndOnlyWhenTheyChangeSomething()
    {
        _host.Step();
        // Counted from here: a and b together cost one write, and the later commit with the
        // immediate 6 costs one more, which makes before + 2.
        var before = _writes;
        SaveHandler.SetSystemData("a", 1, true);
        SaveHandler.SetSystemData("b", 1, true);
        Assert.Equal(before, _writes);
        _host.Step();
        Assert.Equal(before + 1, _writes);

        SaveHandler.SetSystemData("a", 1, true); // the same value: nothing to write
        _host.Step(2);
        Assert.Equal(before + 1, _writes);

        // An immediate write drops a pending deferred write of the same id, so a later commit does not bring it back.
        SaveHandler.SetSystemData("a", 5);
        SaveHandler.SetSystemData("a", 6, true);
        SaveHandler.ApplyChangesToDatabase();
        _host.Step();
        Assert.Equal(before + 2, _writes); // commit and immediate write share one file write
        Restart();
        Assert.Equal(6, Sys("a"));
    }

    [Fact]
    public void WritesAskedForInAnEndedSessionNeverReachTheFile()
    {
        _host.Step();
        var before = _writes;
        SaveHandler.SetSystemData("a", 1);
        SaveHandler.ApplyChangesToDatabase();
        SaveHandler.SetSystemData("b", 1, true);
        Restart(); // before the frame that would have written them
        // Frames of the new session must not pick up the queue of the ended one. The count staying
        // equal also shows that a second start with nothing changed does not write.
        _host.Step(3);
        Assert.Equal(before, _writes);
        Restart();
        Assert.Equal((-1, -1), (Sys("a"), Sys("b")));
    }

    [Fact]
    public void SystemAccessBeforeStartUpRaisesTheNotLoadedError()
    {
        // Begins a session without calling SaveHandler.Initialize, so the store of this session
        // has nothing loaded.
        GameSession.Begin();
        foreach (var access in new Action[]
                 {
                     () => SaveHandler.GetSystemData("a", 0), () => SaveHandler.SetSystemData("a", 0),
                     SaveHandler.ApplyChangesToDatabase, () => SaveHandler.LoadTempData(1),
                 })
            Assert.Equal("未加载系统数据", Assert.Throws<InvalidOperationException>(access).Message);
    }

    [Fact]
    public void TemporaryDataNeedALoadedSlot()
    {
        // With no slot loaded, setting logs an error and drops the value, and reading logs the
        // same error and gives the default. Together that makes the two errors counted below;
        // neither throws.
        SaveHandler.SetTempData("x", 1, 0, true);
        Assert.Equal(-1, Temp("x"));
        Assert.Equal(2, _host.Errors.Count(e => e == "并未加载临时数据"));
    }

    [Fact]
    public void SlotsKeepGroupsApartAndSurviveARestart()
    {
        SaveHandler.LoadTempData(7);
        SaveHandler.SetTempData("x", 1, 0, true);
        SaveHandler.SetTempData("x", 2, 3, true);
        // Deferred and never committed, so it must be missing after the restart while both groups
        // of "x" are there.
        SaveHandler.SetTempData("pending", 9, 0);
        _host.Step();
        Restart();
        SaveHandler.LoadTempData(7);
        Assert.Equal((1, 2, -1), (Temp("x"), Temp("x", 3), Temp("pending")));
        Assert.Equal([7], SaveHandler.GetSystemData(SaveHandler.EXIST_TEMP_SLOT_TITLE, new List<int>()));
        SaveHandler.LoadTempData(8);
        Assert.Equal(-1, Temp("x"));
    }

    [Fact]
    public void ReloadingTheLoadedSlotKeepsItsPendingValues_LoadingAnotherDropsThem()
    {
        SaveHandler.LoadTempData(1);
        SaveHandler.SetTempData("p", 5);
        // Loading the slot that is already loaded must not read it from the store again, or the
        // uncommitted 5 would be gone.
        SaveHandler.LoadTempData(1);
        Assert.Equal(5, Temp("p"));
        SaveHandler.LoadTempData(2);
        SaveHandler.LoadTempData(1);
        Assert.Equal(-1, Temp("p"));
    }

    [Fact]
    public void ACommitWritesPendingTemporaryGroupsIntoTheLoadedSlot()
    {
        SaveHandler.LoadTempData(4);
        SaveHandler.SetTempData("a", 1, 0);
        SaveHandler.SetTempData("b", 2, 5);
        // One commit covers the pending values of both groups, 0 and 5, not just the default
        // group.
        SaveHandler.ApplyChangesToDatabase();
        _host.Step();
        Restart();
        SaveHandler.LoadTempData(4);
        Assert.Equal((1, 2), (Temp("a"), Temp("b", 5)));
    }

    /// <summary>Every way of leaving a slot in the frame of an immediate write; the write must reach the file.</summary>
    public static TheoryData<string> Leaves => new() { "unload", "load another", "copy from it", "restart after unload" };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void ImmediateTemporaryWritesSurviveLeavingTheSlotInTheSameFrame(string leave)
    {
        SaveHandler.LoadTempData(10);
        // The slot is written before the test begins, so the value set next is the one thing still
        // waiting when the slot is left.
        _host.Step();
        SaveHandler.SetTempData("room", 3, 0, true);
        switch (leave)
        {
            case "unload": SaveHandler.UnloadTempData(); break;
            case "load another": SaveHandler.LoadTempData(11); break;
            case "copy from it":
                // The copy has to include a value that is queued but not yet on disk.
                SaveHandler.CopyTempDataTable(10, 0);
                SaveHandler.LoadTempData(0);
                Assert.Equal(3, Temp("room")); // the backup holds this frame's write
                break;
            case "restart after unload":
                SaveHandler.UnloadTempData();
                // Writes without waiting for a frame and returns true on success. The Restart that
                // follows would otherwise discard the queued value.
                Assert.True(SaveHandler.WriteNow()); // what the shell does at exit
                Restart();
                break;
        }
        // Carries out the queued write for the cases that did not restart; by now the slot it
        // belongs to may no longer be the loaded one.
        _host.Step();
        Restart();
        SaveHandler.LoadTempData(10);
        Assert.Equal(3, Temp("room"));
    }

    [Fact]
    public void DeleteRemovesListedSlotsAtOnceAndLeavesUnlistedOnes()
    {
        SaveHandler.LoadTempData(5);
        SaveHandler.SetTempData("a", 1, 0, true);
        _host.Step();
        var before = _writes;
        SaveHandler.DeleteTempDataTable(5);
        // Deleting the loaded slot also unloads it, so later writes cannot bring it back.
        Assert.Null(SaveHandler.CurrentTempSlotId);
        Assert.Equal(before + 1, _writes); // at once, not next frame
        Restart(); // a crash right after still sees it gone
        Assert.Empty(SaveHandler.GetSystemData(SaveHandler.EXIST_TEMP_SLOT_TITLE, new List<int>()));
        // Loading a deleted slot creates it afresh and empty, and leaves 5 as the current slot for
        // the last check.
        SaveHandler.LoadTempData(5);
        Assert.Equal(-1, Temp("a"));

        SaveHandler.DeleteTempDataTable(42); // not listed: only the warning
        Assert.Contains("DeleteTempDataTable:42", _host.Game.Warnings);
        Assert.Equal(5, SaveHandler.CurrentTempSlotId);
    }

    [Fact]
    public void FailAndResumeRestoresTheBackupOntoTheLevelSlot()
    {
        // Slot ids are plain integers; a level uses the stable hash of its name, which gives the
        // same id in each run.
        var level = "Level_01".StableStringHash();
        SaveHandler.LoadTempData(level);
        SaveHandler.SetTempData("door", 1, 0, true);
        SaveHandler.SetTempData("uncommitted", 1, 0);
        _host.Step();
        // Still queued when the copy below is made, so the backup has to hold it along with
        // "door", which is already on disk.
        SaveHandler.SetTempData("key", 1, 0, true);

        // Fail: back up onto slot 0 and delete the level's slot, in the frame of the last write.
        SaveHandler.CopyTempDataTable(level, 0);
        SaveHandler.DeleteTempDataTable(level);
        _host.Step();
        // Makes the level slot current again, empty this time, so that the copy back has a loaded
        // target.
        SaveHandler.LoadTempData(level);
        Assert.Equal(-1, Temp("door"));

        // Resume: copy the backup back, which unloads the level slot, then enter again.
        SaveHandler.CopyTempDataTable(0, level);
        // The target of a copy must not stay loaded, because the values held in memory would no
        // longer match the slot.
        Assert.Null(SaveHandler.CurrentTempSlotId);
        // No frame runs between the copy and this restart, so the copied slot has to be on disk
        // when the copy returns.
        Restart();
        SaveHandler.LoadTempData(level);
        // The copy takes stored values only; the deferred "uncommitted" was never part of the
        // slot.
        Assert.Equal((1, 1, -1), (Temp("door"), Temp("key"), Temp("uncommitted")));
        Assert.Equal(new[] { 0, level }.Order(), SaveHandler.GetSystemData(SaveHandler.EXIST_TEMP_SLOT_TITLE, new List<int>()).Order());
    }

    [Fact]
    public void CopyNeedsAListedSourceAndNeverWipesOntoItself()
    {
        SaveHandler.CopyTempDataTable(3, 4);
        Assert.Contains("目标临时数据不存在", _host.Errors);
        Assert.DoesNotContain(4, SaveHandler.GetSystemData(SaveHandler.EXIST_TEMP_SLOT_TITLE, new List<int>()));

        SaveHandler.LoadTempData(3);
        SaveHandler.SetTempData("a", 1, 0, true);
        // Copying a slot onto itself must not clear the target first, since that would also clear
        // the source.
        SaveHandler.CopyTempDataTable(3, 3);
        _host.Step();
        Restart();
        SaveHandler.LoadTempData(3);
        Assert.Equal(1, Temp("a"));
    }

    /// <summary>
    /// A save is wiped when all its versions read as numbers below 8: 7.99 is wiped, while a single
    /// 8.0 beside 7.5 keeps it. The comparison is by number, so "12" counts as newer although it
    /// sorts before "7.9" as text.
    /// </summary>
    public static TheoryData<string[], bool> Versions => new()
    {
        { new[] { "7.9" }, true },
        { new[] { "1.0", "7.99" }, true },
        { new[] { "7.5", "8.0" }, false },
        { new[] { "12" }, false },
        { new[] { "not a number" }, false }, // unreadable: keep the save
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void SavesOnWhichOnlyOldVersionsRanAreWipedExceptTheCounter(string[] played, bool wiped)
    {
        // Replaces the list the start has just recorded, so the file looks as if only these
        // versions had played it.
        SaveHandler.SetSystemData(SaveHandler.PLAYED_VERSION_TITLE, played.ToList(), true);
        SaveHandler.SetSystemData(SaveHandler.KeptCounterTitle, 5, true);
        SaveHandler.SetSystemData("gold", 100, true);
        SaveHandler.LoadTempData(1);
        SaveHandler.SetTempData("t", 1, 0, true);
        _host.Step();

        // The device's number format must not matter: in German "7.5" would read as 75.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The culture belongs to the thread, so it is put back in the finally block even if the
        // restart throws.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Restart(); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        _host.Step();
        // The second restart reads back what the first one stored, which shows that the wipe or
        // the kept save reached the disk.
        Restart();

        Assert.Equal(wiped ? -1 : 100, Sys("gold"));
        Assert.Equal(5, Sys(SaveHandler.KeptCounterTitle));
        var versions = SaveHandler.GetSystemData(SaveHandler.PLAYED_VERSION_TITLE, new List<string>());
        // A kept save gets the current version added after its old ones, and Union avoids a
        // double. A wiped save lists the current version alone.
        Assert.Equal(wiped ? [AppInfo.Version] : played.Union([AppInfo.Version]).ToList(), versions);
        SaveHandler.LoadTempData(1);
        Assert.Equal(wiped ? -1 : 1, Temp("t"));
    }

    [Fact]
    public void TheKeptCounterIsAtLeastTwo()
    {
        SaveHandler.SetSystemData(SaveHandler.PLAYED_VERSION_TITLE, new List<string> { "1.0" }, true);
        // A stored 0 is raised to 2 when the save is wiped, whereas the 5 in the test above passes
        // through unchanged.
        SaveHandler.SetSystemData(SaveHandler.KeptCounterTitle, 0, true);
        _host.Step();
        Restart();
        Assert.Equal(2, Sys(SaveHandler.KeptCounterTitle));
    }

    [Fact]
    public void NothingChangedMeansNoWorkAndNoAllocation()
    {
        SaveHandler.LoadTempData(1);
        _host.Step(3);
        // One call before measuring takes the costs that arise only the first time, such as
        // compiling the handlers.
        SaveHandlerFrame();
        var before = _writes;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) SaveHandlerFrame();
        // The counter covers this thread alone and must not move by a single byte over five
        // frames.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(before, _writes);
    }

    // Runs only the store's two handlers, as the scheduler phase would, so the engine's own frame work does not count.
    private static void SaveHandlerFrame() => SaveHandler.RunFrameHandlers();
}
