/*
 * Tests recording a session to a replay file and playing it back, by stepping a host whose clock
 * moves a fixed amount per frame. Play starts a file and notes deliveries with their frame number,
 * and the finish callback notes the system's state at that moment; Step then advances time and the
 * lists are compared. Files come either from a real recording or from ReplayFileBuilder, which can
 * also damage them. ReplaySystem keeps its state statically, so the constructor resets it before
 * the host exists, and Dispose stops playback or recording before tearing the host down.
 */
using System.Buffers.Binary;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Replay;

/// <summary>Recording and playback on the headless host, whose real clock moves by exactly <see cref="Delta"/> per frame.</summary>
[Collection("Engine")]
public sealed class ReplaySystemTests : IDisposable
{
    /// <summary>
    /// After playback frame n the clock stands at n × 0.1 s, so a record with offset 0.25 is due in
    /// frame 3.
    /// </summary>
    private const float Delta = 0.1f;

    private readonly HeadlessHost host;
    private readonly EngineLogRecorder log = new();
    private readonly List<(int Frame, byte[] Payload)> delivered = new();
    /// <summary>
    /// The state seen by each finish callback tells the outcomes apart: IDLE when playback reached
    /// the end, REPLAYING when a bad record cut it short.
    /// </summary>
    private readonly List<ReplaySystem.StateMode> finishStates = new();
    private int frame;

    public ReplaySystemTests()
    {
        ReplaySystem.ResetForTests();
        NetClientExtensions.MessageRecorder = null;
        host = new HeadlessHost { FrameDelta = Delta };
    }

    public void Dispose()
    {
        ReplaySystem.StopReplay(false);
        // Checked first because stopping while idle is a state error, which would be logged.
        if (ReplaySystem.GetState() == ReplaySystem.StateMode.RECORDING)
            ReplaySystem.StopRecord();
        log.Dispose();
        host.Dispose();
        ReplaySystem.ResetForTests();
        NetClientExtensions.MessageRecorder = null;
    }

    private string DataPath => Application.persistentDataPath;

    private string FilePath(string name) => Path.Combine(DataPath, name);

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Counted before the host steps, so deliveries made during the first step carry frame
            // 1.
            frame++;
            host.Step();
        }
    }

    /// <summary>
    /// Restarts the frame count, so frame numbers are relative to this playback. The payload is
    /// copied because the test reads it after the callback has returned.
    /// </summary>
    private bool Play(string file)
    {
        frame = 0;
        return ReplaySystem.StartReplay(
            file,
            (message, len) => delivered.Add((frame, message.ToArray())),
            () => finishStates.Add(ReplaySystem.GetState()));
    }

    [Fact]
    public void RecordingWritesTheHeaderBlockThenDecodedMessagesThroughTheListenerHook()
    {
        Assert.True(ReplaySystem.StartRecord());
        // Recording goes to a temporary file, which becomes replay.rr only when it is stopped
        // successfully.
        Assert.True(File.Exists(FilePath("replay.rr.tmp")));
        Step(2);
        // What the message listener hands over after removing the XOR: a shared array longer than the payload.
        var shared = new byte[64];
        new byte[] { 0x34, 0x12, 7, 8, 9 }.CopyTo(shared, 0);
        // Only the first 5 of the 64 bytes count; the record read back below must not contain the
        // rest of the shared array.
        NetClientExtensions.MessageRecorder!(shared, 5);
        Step(3);
        ReplaySystem.RecordMsg([1, 0], 2);
        Assert.True(ReplaySystem.StopRecord());

        Assert.False(File.Exists(FilePath("replay.rr.tmp")));
        var bytes = File.ReadAllBytes(FilePath("replay.rr"));
        Assert.Equal(0x66666666, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        var header = default(ReplayFileHeader);
        header.Init(FilePath("replay.rr"));
        // Two steps and then three at 0.1 s make 0.5 s, with room for rounding.
        Assert.InRange(header.totalTime, 0.49f, 0.51f);
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d:\d\d:\d\d$", header.timeStr);

        // Records start after a header block of 4096 bytes. The first takes 4 (offset) + 1 (type)
        // + 4 (length) + 5 (payload) = 14 bytes, which is where the second begins.
        var at = 4096;
        Assert.InRange(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)), 0.19f, 0.21f);
        Assert.Equal(0, bytes[at + 4]);
        Assert.Equal(5, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 5)));
        Assert.Equal(new byte[] { 0x34, 0x12, 7, 8, 9 }, bytes.AsSpan(at + 9, 5).ToArray());
        at += 14;
        Assert.InRange(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)), 0.49f, 0.51f);
        Assert.Equal(new byte[] { 0, 2, 0, 0, 0, 1, 0 }, bytes.AsSpan(at + 4).ToArray());
        // magic, version, platform, time text (1 + 19), three empty texts, total time
        const int headerLength = 4 + 4 + 1 + 20 + 3 + 4;
        // The written fields fill 36 bytes, and the rest of the block must be zero padding.
        Assert.All(bytes[headerLength..4096], b => Assert.Equal(0, b));
    }

    [Fact]
    public void ARecordingStoppedAtOnceHasOnlyTheHeaderAndItsPlaybackSucceedsInTheFirstFrame()
    {
        Assert.True(ReplaySystem.StartRecord());
        Assert.True(ReplaySystem.StopRecord());
        Assert.Equal(4096, new FileInfo(FilePath("replay.rr")).Length);

        Assert.True(Play(FilePath("replay.rr")));
        Step();

        // The state is already IDLE when the callback runs, so a caller may start something new
        // from it.
        Assert.Equal([ReplaySystem.StateMode.IDLE], finishStates);
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::StopRecord] replay success! out file:"));
    }

    [Fact]
    public void PlaybackDeliversMessagesWhenTheirOffsetIsDueTwoInOneFrameInFileOrder()
    {
        var file = new ReplayFileBuilder()
            .Msg(0.05f, 1, 0)
            .Msg(0.25f, 2, 0)
            .Msg(0.26f, 3, 0)
            .Msg(0.45f, 4, 0)
            .Save(FilePath("ordered.rr"));

        Assert.True(Play(file));
        Step(6);

        // By the clock 0.05 falls in frame 1, 0.25 and 0.26 both in frame 3, and 0.45 in frame 5;
        // the sixth step shows nothing is delivered twice.
        Assert.Equal([(1, 1), (3, 2), (3, 3), (5, 4)], delivered.Select(d => (d.Frame, (int)d.Payload[0])));
        Assert.Equal([ReplaySystem.StateMode.IDLE], finishStates);
    }

    [Fact]
    public void SyncRecordWaitsForTheSignalAndLaterRecordsKeepTheirSpacing()
    {
        var file = new ReplayFileBuilder()
            .Msg(0.05f, 1, 0)
            .Sync(0.15f)
            .Msg(0.25f, 2, 0)
            .Save(FilePath("sync.rr"));

        Assert.True(Play(file));
        Step(3); // the sync record is due in frame 2 and waits through frames 2 and 3
        Assert.Single(delivered);
        // Arrives before frame 4, where the sync record passes. The two waiting frames shift later
        // records by 0.2 s, so the message at 0.25 is due at about 0.45, in frame 5.
        ReplaySystem.OnSyncEvent();
        Step(3);

        // Without the wait the second message would come in frame 3; two frames of waiting move it to frame 5.
        Assert.Equal([(1, 1), (5, 2)], delivered.Select(d => (d.Frame, (int)d.Payload[0])));
    }

    [Fact]
    public void SignalThatArrivesBeforeTheSyncRecordLetsItPassAtOnce()
    {
        var file = new ReplayFileBuilder().Sync(0.05f).Msg(0.15f, 9, 0).Save(FilePath("early.rr"));

        Assert.True(Play(file));
        // The signal is remembered until the sync record is reached, so there is no wait and the
        // message at 0.15 keeps its place in frame 2.
        ReplaySystem.OnSyncEvent();
        Step(2);

        Assert.Equal([(2, 9)], delivered.Select(d => (d.Frame, (int)d.Payload[0])));
    }

    [Fact]
    public void SyncWaitInAFrameOfNoDurationStillEndsTheFrame()
    {
        var file = new ReplayFileBuilder().Sync(0f).Save(FilePath("zero.rr"));

        Assert.True(Play(file));
        // The clock does not move in this frame, so a wait measured by elapsed time alone would
        // make no progress; the step must still return with playback waiting.
        host.Step(1, 0f);

        Assert.Equal(ReplaySystem.StateMode.REPLAYING, ReplaySystem.GetState());
        ReplaySystem.OnSyncEvent();
        host.Step();
        Assert.Equal([ReplaySystem.StateMode.IDLE], finishStates);
    }

    /// <summary>
    /// Each case appends one broken record to a builder that already holds a good one. The lengths
    /// cover values that are negative, huge or merely longer than the remaining data; in the path
    /// case the prefix announces 65535 bytes and one follows.
    /// </summary>
    public static TheoryData<string, Func<ReplayFileBuilder, ReplayFileBuilder>> DamagedFiles => new()
    {
        { "truncated payload", b => b.Head(0.01f, 0).Int(100).Raw(1, 2, 3) },
        { "length of 2^31", b => b.Head(0.01f, 0).Int(int.MinValue).Raw(1, 2, 3) },
        { "length over the cap", b => b.Head(0.01f, 0).Int(int.MaxValue).Raw(new byte[32]) },
        { "negative length", b => b.Head(0.01f, 0).Int(-1) },
        { "unknown record type", b => b.Head(0.01f, 7).Raw(0, 0, 0, 0) },
        { "truncated record header", b => b.Raw(0, 0, 0) },
        { "path length past the end", b => b.Head(0.01f, 1).Raw(0xFF, 0xFF, 0x03, (byte)'a') },
        { "path length prefix too long", b => b.Head(0.01f, 1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01) },
        { "truncated joystick body", b => b.Head(0.01f, 2).Raw(1, (byte)'j', 0, 0) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedRecordEndsPlaybackAsFailedWithinOneFrameAfterTheGoodOnes(string name, Func<ReplayFileBuilder, ReplayFileBuilder> damage)
    {
        // The good message at 0.005 and the damage at 0.01 both fall due in frame 1, so a single
        // step must deliver the one and then fail on the other.
        var file = damage(new ReplayFileBuilder().Msg(0.005f, 1, 0)).Save(FilePath(name.Replace(' ', '_') + ".rr"));

        Assert.True(Play(file));
        Step();

        Assert.Equal([(1, 1)], delivered.Select(d => (d.Frame, (int)d.Payload[0])));
        // The finish callback runs first, then playback stops.
        Assert.Equal([ReplaySystem.StateMode.REPLAYING], finishStates);
        Assert.Equal(ReplaySystem.StateMode.IDLE, ReplaySystem.GetState());
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::StopRecord] replay failed! out file:"));

        // Further frames must not read the bad record again or repeat the callback.
        Step(3);
        Assert.Single(finishStates);
        Assert.True(ReplaySystem.StartRecord(), "the client keeps running and can record again");
    }

    [Fact]
    public void UnknownRecordTypeIsLoggedWithItsNumber()
    {
        var file = new ReplayFileBuilder().Head(0f, 7).Save(FilePath("seven.rr"));

        Assert.True(Play(file));
        Step();

        Assert.True(log.Has(LogType.Error, "[ReplaySystem::HandleRecords] invalid record type:7"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x11, 0x11, 0x11, 0x11, 0, 0, 0, 0 })]
    public void FileWithADamagedHeaderOrWrongMagicDoesNotStart(byte[] content)
    {
        var file = FilePath("bad-header.rr");
        File.WriteAllBytes(file, content);

        // One content is too short for a header, the other long enough to read a magic number but
        // not the right one. Both are refused up front, and the state stays IDLE so a recording
        // can start.
        Assert.False(Play(file));
        Assert.Equal(ReplaySystem.StateMode.IDLE, ReplaySystem.GetState());
        Assert.True(ReplaySystem.StartRecord());
    }

    [Fact]
    public void StopRecordReplacesTheOldReplayWhole()
    {
        File.WriteAllText(FilePath("replay.rr"), "old replay");
        Assert.True(ReplaySystem.StartRecord());
        ReplaySystem.RecordMsg([5, 0], 2);

        Assert.True(ReplaySystem.StopRecord());

        var header = default(ReplayFileHeader);
        header.Init(FilePath("replay.rr"));
        // The old text could not pass as a header, so a valid one shows the file was replaced and
        // not appended to.
        Assert.True(header.Validate());
        Assert.False(File.Exists(FilePath("replay.rr.tmp")));
    }

    [Fact]
    public void FailedStopRecordReturnsFalseAndKeepsTheRecording()
    {
        // A folder where the replay should go makes the final move fail.
        Directory.CreateDirectory(FilePath("replay.rr"));
        // Starting works despite the folder, since only the temporary file is opened now; the
        // clash comes when recording stops.
        Assert.True(ReplaySystem.StartRecord());
        ReplaySystem.RecordMsg([5, 0], 2);

        Assert.False(ReplaySystem.StopRecord());

        Assert.Equal(ReplaySystem.StateMode.IDLE, ReplaySystem.GetState());
        var tmp = File.ReadAllBytes(FilePath("replay.rr.tmp"));
        // The header block plus one record of 4 + 1 + 4 + 2 bytes: the recording is complete on
        // disk under its temporary name.
        Assert.Equal(4096 + 11, tmp.Length);
        Assert.Equal(0x66666666, BinaryPrimitives.ReadInt32LittleEndian(tmp));
        Assert.True(Directory.Exists(FilePath("replay.rr")));
    }

    [Fact]
    public void StartsOutsideIdleFailWithTheStateError()
    {
        // Due only after 10 s and no frame is stepped, so playback is still running for all the
        // calls below.
        var file = new ReplayFileBuilder().Msg(10f, 1, 0).Save(FilePath("long.rr"));
        Assert.True(Play(file));

        Assert.False(ReplaySystem.StartRecord());
        Assert.False(ReplaySystem.StopRecord());
        Assert.False(Play(file));

        Assert.True(log.Has(LogType.Error, "[ReplaySystem::StartRecord] cur state error:REPLAYING"));
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::StopRecord] cur state error:REPLAYING"));
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::StartReplay] cur state error:REPLAYING"));
        // The first stop ends playback and returns true, the second finds nothing to stop and
        // returns false. Stopping by hand does not run the finish callback.
        Assert.True(ReplaySystem.StopReplay(true));
        Assert.False(ReplaySystem.StopReplay(true));
        Assert.Empty(finishStates);
    }

    [Fact]
    public void MissingFileDoesNotStart()
    {
        Assert.False(Play(FilePath("none.rr")));
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::StartReplay] file not exist:"));
    }

    [Fact]
    public void ClicksAndJoystickEventsReachTheObjectsAtTheirPaths()
    {
        var canvas = new GameObject("Canvas");
        var ok = new GameObject("Ok");
        ok.transform.SetParent(canvas.transform);
        var stick = new GameObject("Stick");
        stick.transform.SetParent(canvas.transform);
        var joystick = stick.AddComponent<UIJoystick>();
        var clicked = new List<string>();
        // Stands in for pressing a button. Returning false means the object has none, which is
        // what later produces the "can't find Button" entry for Canvas/Stick.
        ReplaySystem.ClickInvoker = target =>
        {
            if (target.name != "Ok")
                return false;
            clicked.Add(ReplaySystem.GetFullPath(target.transform).ToString());
            return true;
        };
        var events = new List<string>();
        joystick.AddDragBeginListener((x, y) => events.Add($"begin {x} {y}"));
        joystick.AddDragEndListener((x, y) => events.Add($"end {x} {y}"));
        joystick.AddIsTouchedListener((b, i) => events.Add($"touch {b} {i}"));

        Assert.True(ReplaySystem.StartRecord());
        // No frame passes between these calls, so the records share one offset and are all played
        // in the first frame, in the order written.
        ReplaySystem.CheckRecordButtonClick(ok.transform);
        ReplaySystem.CheckRecordJoyStickTouchEvent(joystick, true, 2);
        // The action byte selects the event: 0 is drag begin, 1 is the drag update, 2 is drag end.
        ReplaySystem.CheckRecordJoyStickEvent(joystick, 0, 0.5f, -0.25f);
        ReplaySystem.CheckRecordJoyStickEvent(joystick, 1, 0.75f, 0f);
        ReplaySystem.CheckRecordJoyStickEvent(joystick, 2, 1f, 1f);
        ReplaySystem.CheckRecordJoyStickTouchEvent(joystick, false, -1);
        ReplaySystem.CheckRecordButtonClick(stick.transform);
        Assert.True(ReplaySystem.StopRecord());

        Assert.True(Play(FilePath("replay.rr")));
        Step();

        Assert.Equal(["Canvas/Ok"], clicked);
        // The update has no listener: logged, and the records after it are handled.
        Assert.Equal(["touch True 2", "begin 0.5 -0.25", "end 1 1", "touch False -1"], events);
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::Replay]"));
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::HandleRecords] can't find Button by path:Canvas/Stick"));
        Assert.Equal([ReplaySystem.StateMode.IDLE], finishStates);
    }

    [Fact]
    public void RecordOfAMissingObjectIsSkippedAndTheNextOneHandled()
    {
        var file = new ReplayFileBuilder()
            .Click(0f, "Gone/Button")
            .Touch(0f, "Gone", true, 0)
            .Msg(0f, 3, 0)
            .Save(FilePath("gone.rr"));

        Assert.True(Play(file));
        Step();

        Assert.True(log.Has(LogType.Error, "[ReplaySystem::HandleRecords] can't find GameObject by path:Gone/Button"));
        Assert.True(log.Has(LogType.Error, "[ReplaySystem::HandleRecords] can't find GameObject by path:Gone"));
        // The message follows two records whose objects do not exist, so its arrival shows they
        // were skipped without ending playback.
        Assert.Single(delivered);
    }

    [Fact]
    public void ClickMadeWhileReplayingIsNotRecorded()
    {
        var file = new ReplayFileBuilder().Msg(10f, 1, 0).Save(FilePath("long.rr"));
        var ok = new GameObject("Ok");
        Assert.True(Play(file));
        // Compared again at the end to show that the file being played is not written to either.
        var length = new FileInfo(file).Length;

        ReplaySystem.CheckRecordButtonClick(ok.transform);
        ReplaySystem.RecordMsg([1, 2], 2);

        Assert.False(File.Exists(FilePath("replay.rr.tmp")));
        Assert.Equal(length, new FileInfo(file).Length);
    }

    [Fact]
    public void HeaderCutsALongCommentToItsFirst255Characters()
    {
        var path = FilePath("comment.rr");
        var header = default(ReplayFileHeader);
        // This overload fills in the address and owner for writing, while the one with a single
        // path reads a header back from disk.
        header.Init("10.0.0.1", "owner");
        // 45 characters over the limit; the fields read back intact show that the cut does not
        // shift the ones stored beside it.
        header.comment = new string('c', 300);
        using (var stream = new FileStream(path, FileMode.Create))
        using (var writer = new BinaryWriter(stream))
            header.Write(writer);

        var read = default(ReplayFileHeader);
        read.Init(path);

        Assert.Equal(new string('c', 255), read.comment);
        Assert.Equal(("10.0.0.1", "owner"), (read.ip, read.ownerName));
    }

    [Fact]
    public void DestroyingTheComponentWhileRecordingStopsTheRecording()
    {
        Assert.True(ReplaySystem.StartRecord());
        var component = ReplaySystem.instance;
        Assert.NotNull(component);
        Assert.Equal("ReplaySystem", component.gameObject.name);

        Engine.Object.DestroyImmediate(component.gameObject);

        Assert.Equal(ReplaySystem.StateMode.IDLE, ReplaySystem.GetState());
        // The final name exists, so destroying the component finished the recording properly
        // instead of leaving just the temporary file.
        Assert.True(File.Exists(FilePath("replay.rr")));
        Assert.Null(ReplaySystem.instance);
    }
}
