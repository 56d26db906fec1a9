using Engine;
using Tev.Rendering.SRP.Modules;
using Debug = Engine.Debug;

public sealed partial class ReplaySystem
{
    /// <summary>
    /// Starts playing <paramref name="file"/>: from the next frame its messages go to <paramref name="msgCallback"/>
    /// and its clicks and joystick events to the objects at their paths, each when its time comes;
    /// <paramref name="finCallback"/> runs when playback ends by itself (at the end of the file, or failed on a
    /// damaged record). False outside idle, for a missing file or one whose header is damaged or has the wrong magic.
    /// </summary>
    public static bool StartReplay(string file, NetClientExtensions.ReceiveMessageDelegate? msgCallback, Action? finCallback)
    {
        if (state != StateMode.IDLE)
        {
            Debug.LogError("[ReplaySystem::StartReplay] cur state error:" + state);
            return false;
        }
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            Debug.LogError("[ReplaySystem::StartReplay] file not exist:" + file);
            return false;
        }
        InitInstance();
        InitPaths();
        try
        {
            fileStream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            reader = new BinaryReader(fileStream, ReplayIO.Utf8, leaveOpen: true);
            fileHeader = default;
            fileHeader.Read(reader);
            if (!fileHeader.Validate())
            {
                Debug.LogError("[ReplaySystem::StartReplay] magic validate failed:" + file);
                TryClose("StartReplay");
                return false;
            }
            Debug.LogError(string.Format("[ReplaySystem::StartReplay] file[{0}], record time:{1}, platform:{2}, comment:{3}",
                file, fileHeader.timeStr, PlatformName(fileHeader.platform), fileHeader.comment));
        }
        catch (Exception e)
        {
            TryClose("StartReplay");
            Debug.LogError("[ReplaySystem::StartReplay] " + e);
            return false;
        }
        state = StateMode.REPLAYING;
        startFrame = Now();
        replayMsgDelegate = msgCallback;
        replayFinishDelegate = finCallback;
        syncPoints = 0;
        syncFrames = 0f;
        return true;
    }

    /// <summary>Ends playback (the finish callback is not called); false without a log when not replaying.</summary>
    public static bool StopReplay(bool succ)
    {
        if (state != StateMode.REPLAYING)
            return false;
        state = StateMode.IDLE;
        TryClose("StopReplay");
        syncPoints = 0;
        startFrame = 0f;
        syncFrames = 0f;
        replayMsgDelegate = null;
        Debug.LogError("[ReplaySystem::StopRecord] replay " + (succ ? "success" : "failed") + "! out file:" + recFilePath);
        return true;
    }

    /// <summary>
    /// The per-frame step: handles every record that is due by the replay clock (real time since the start,
    /// less the time spent waiting at sync records). Stops at a sync record that waits, at the end of the file
    /// (success) and at a damaged record (failure), so it always ends within the frame.
    /// </summary>
    internal static void ReplayByFrame()
    {
        if (state != StateMode.REPLAYING)
        {
            Debug.LogError("[ReplaySystem::Replay] cur state error:" + state);
            return;
        }
        var waitedBefore = syncFrames;
        var elapsed = Now() - startFrame - waitedBefore;
        try
        {
            if (!header.Peek(reader!))
            {
                FinishAtEnd();
                return;
            }
            while (state == StateMode.REPLAYING)
            {
                if (header.frame_offset > elapsed || syncFrames != waitedBefore)
                    return;
                bool handled;
                try
                {
                    handled = HandleRecords(header, out var waiting);
                    if (handled && waiting)
                        return;
                }
                catch (Exception e) when (e is not (ReplayFormatException or EndOfStreamException or IOException))
                {
                    // A failing callback or a missing listener skips that record only.
                    Debug.LogError("[ReplaySystem::Replay] " + e);
                    handled = true;
                }
                if (!handled)
                {
                    FinishFailed();
                    return;
                }
                if (state != StateMode.REPLAYING)
                    return;
                if (!header.Peek(reader!))
                {
                    FinishAtEnd();
                    return;
                }
            }
        }
        catch (Exception e) when (e is ReplayFormatException or EndOfStreamException or IOException)
        {
            Debug.LogError("[ReplaySystem::Replay] damaged record: " + e.Message);
            FinishFailed();
        }
    }

    /// <summary>
    /// Handles the record whose header was peeked. False for an unknown record type, which ends playback as
    /// failed. <paramref name="waiting"/> is true when a sync record found no signal and stays unread.
    /// </summary>
    private static bool HandleRecords(ReplayRecordHeader recordHeader, out bool waiting)
    {
        waiting = false;
        switch (recordHeader.record_type)
        {
            case RecordType.MSG:
            {
                msgRecord.Read(reader!);
                var payload = msgRecord.msg!;
                var length = msgRecord.msg_len;
                msgRecord.Clear();
                replayMsgDelegate?.Invoke(new LuaByteBuffer(payload, length), length);
                return true;
            }
            case RecordType.BUTTON_CLICK:
            {
                btnClickRecord.Read(reader!);
                var path = btnClickRecord.path!;
                btnClickRecord.Clear();
                var target = FindByPath(path);
                if (target is null)
                    return true;
                var invoker = ClickInvoker;
                if (invoker is null || !invoker(target))
                    Debug.LogError("[ReplaySystem::HandleRecords] can't find Button by path:" + path);
                return true;
            }
            case RecordType.JOYSTICK:
            {
                joystickRecord.Read(reader!);
                var path = joystickRecord.path!;
                var (action, x, y) = (joystickRecord.type, joystickRecord.x, joystickRecord.y);
                joystickRecord.Clear();
                var joystick = FindJoystick(path);
                if (joystick is null)
                    return true;
                switch (action)
                {
                    case ActionType.Begin:
                        Require(joystick.OnDragBegin, nameof(UIJoystick.OnDragBegin), path)(x, y);
                        break;
                    case ActionType.Update:
                        Require(joystick.OnDragUpdate, nameof(UIJoystick.OnDragUpdate), path)(x, y);
                        break;
                    case ActionType.End:
                        Require(joystick.OnDragEnd, nameof(UIJoystick.OnDragEnd), path)(x, y);
                        break;
                }
                return true;
            }
            case RecordType.JOYSTICK_TOUCH:
            {
                joystickTouchRecord.Read(reader!);
                var path = joystickTouchRecord.path!;
                var (touched, finger) = (joystickTouchRecord.b, joystickTouchRecord.i);
                joystickTouchRecord.Clear();
                var joystick = FindJoystick(path);
                if (joystick is null)
                    return true;
                Require(joystick.OnIsTouched, nameof(UIJoystick.OnIsTouched), path)(touched, finger);
                return true;
            }
            case RecordType.SYNC:
                if (syncPoints > 0)
                {
                    syncPoints--;
                    syncRecord.Read(reader!);
                    return true;
                }
                // Stops the replay clock for this frame; the record is peeked again next frame. The frame ends
                // here even when the last frame took no time, or the loop would meet this record forever.
                syncFrames += Time.unscaledDeltaTime;
                waiting = true;
                return true;
            default:
                Debug.LogError("[ReplaySystem::HandleRecords] invalid record type:" + (int)recordHeader.record_type);
                return false;
        }
    }

    private static T Require<T>(T? callback, string field, string path)
        where T : Delegate =>
        callback ?? throw new InvalidOperationException($"[ReplaySystem::HandleRecords] UIJoystick.{field} has no listener, path:{path}");

    private static GameObject? FindByPath(string path)
    {
        var target = path.Length == 0 ? null : GameObject.Find(path.Contains('/') ? path : "/" + path);
        if (target is null)
            Debug.LogError("[ReplaySystem::HandleRecords] can't find " + nameof(GameObject) + " by path:" + path);
        return target;
    }

    private static UIJoystick? FindJoystick(string path)
    {
        var target = FindByPath(path);
        if (target is null)
            return null;
        var joystick = target.GetComponent<UIJoystick>();
        if (joystick is null)
            Debug.LogError("[ReplaySystem::HandleRecords] can't find JoyStick by path:" + path);
        return joystick;
    }

    private static void FinishAtEnd()
    {
        var finish = replayFinishDelegate;
        replayFinishDelegate = null;
        StopReplay(true);
        InvokeFinish(finish);
    }

    private static void FinishFailed()
    {
        var finish = replayFinishDelegate;
        replayFinishDelegate = null;
        InvokeFinish(finish);
        StopReplay(false);
    }

    private static void InvokeFinish(Action? finish)
    {
        if (finish is null)
            return;
        try
        {
            finish();
        }
        catch (Exception e)
        {
            Debug.LogError("[ReplaySystem::Replay] finish callback: " + e);
        }
    }
}
