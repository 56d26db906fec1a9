using Engine;
using Tev.Rendering.SRP.Modules;
using Debug = Engine.Debug;

public sealed partial class ReplaySystem
{
    /// <summary>
    /// Starts recording into "replay.rr.tmp" (truncated first); false in any other state than idle or when the
    /// file cannot be opened and its header written, with the file closed and the state unchanged.
    /// </summary>
    public static bool StartRecord()
    {
        if (state != StateMode.IDLE)
        {
            Debug.LogError("[ReplaySystem::StartRecord] cur state error:" + state);
            return false;
        }
        InitInstance();
        InitPaths();
        try
        {
            Directory.CreateDirectory(outputDir);
            fileStream = new FileStream(tmpRecFilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            fileStream.SetLength(0);
            writer = new BinaryWriter(fileStream, ReplayIO.Utf8, leaveOpen: true);
            fileHeader = default;
            fileHeader.Init(ip, ownerName);
            fileHeader.Write(writer);
        }
        catch (Exception e)
        {
            TryClose("StartRecord");
            Debug.LogError("[ReplaySystem::StartRecord] " + e);
            return false;
        }
        NetClientExtensions.MessageRecorder ??= RecordMsg;
        state = StateMode.RECORDING;
        startFrame = Now();
        syncPoints = 0;
        syncFrames = 0f;
        return true;
    }

    /// <summary>
    /// Ends recording: writes the total time into the header, closes the file and moves "replay.rr.tmp" onto
    /// "replay.rr" in one rename, so the old replay is replaced whole or not at all. When any of that fails the
    /// failure is logged, false is returned and "replay.rr.tmp" is kept; the state is idle either way.
    /// </summary>
    public static bool StopRecord()
    {
        if (state != StateMode.RECORDING)
        {
            Debug.LogError("[ReplaySystem::StopRecord] cur state error:" + state);
            return false;
        }
        state = StateMode.IDLE;
        try
        {
            fileHeader.totalTime = Now() - startFrame;
            fileHeader.Write(writer!);
            writer!.Flush();
            fileStream!.Flush(flushToDisk: true);
            CloseFile();
            syncPoints = 0;
            startFrame = 0f;
            syncFrames = 0f;
            File.Move(tmpRecFilePath, recFilePath, overwrite: true);
            Debug.LogError("[ReplaySystem::StopRecord] record out file:" + recFilePath);
            return true;
        }
        catch (Exception e)
        {
            TryClose("StopRecord");
            syncPoints = 0;
            startFrame = 0f;
            syncFrames = 0f;
            Debug.LogError("[ReplaySystem::StopRecord] " + e);
            return false;
        }
    }

    /// <summary>Appends the first <paramref name="len"/> bytes of <paramref name="bytes"/> as a message record while recording.</summary>
    public static void RecordMsg(byte[] bytes, int len)
    {
        if (state != StateMode.RECORDING)
            return;
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            ArgumentOutOfRangeException.ThrowIfNegative(len);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(len, bytes.Length);
            msgRecord.Reset(Now() - startFrame, bytes, len);
            msgRecord.Write(writer!);
        }
        catch (Exception e)
        {
            Debug.LogError("[ReplaySystem::RecordMsg] " + e);
        }
        finally
        {
            msgRecord.Clear();
        }
    }

    /// <summary>Appends a click on <paramref name="button"/> (by its hierarchy path) while recording.</summary>
    public static void CheckRecordButtonClick(Component button)
    {
        if (state != StateMode.RECORDING)
            return;
        try
        {
            ArgumentNullException.ThrowIfNull(button);
            btnClickRecord.Reset(Now() - startFrame, GetFullPath(button.transform).ToString());
            btnClickRecord.Write(writer!);
        }
        catch (Exception e)
        {
            Debug.LogError("[ReplaySystem::CheckRecordButtonClick] " + e);
        }
        finally
        {
            btnClickRecord.Clear();
        }
    }

    /// <summary>Appends a drag callback of <paramref name="joystick"/> (<paramref name="type"/> as <see cref="ActionType"/>) while recording.</summary>
    public static void CheckRecordJoyStickEvent(UIJoystick joystick, int type, float x, float y)
    {
        if (state != StateMode.RECORDING)
            return;
        try
        {
            ArgumentNullException.ThrowIfNull(joystick);
            joystickRecord.Reset(Now() - startFrame, GetFullPath(joystick.transform).ToString(), (ActionType)(byte)type, x, y);
            joystickRecord.Write(writer!);
        }
        catch (Exception e)
        {
            Debug.LogError("[ReplaySystem::CheckRecordJoyStickEvent] " + e);
        }
        finally
        {
            joystickRecord.Clear();
        }
    }

    /// <summary>Appends a touch callback of <paramref name="joystick"/> while recording.</summary>
    public static void CheckRecordJoyStickTouchEvent(UIJoystick joystick, bool b, int i)
    {
        if (state != StateMode.RECORDING)
            return;
        try
        {
            ArgumentNullException.ThrowIfNull(joystick);
            joystickTouchRecord.Reset(Now() - startFrame, GetFullPath(joystick.transform).ToString(), b, i);
            joystickTouchRecord.Write(writer!);
        }
        catch (Exception e)
        {
            Debug.LogError("[ReplaySystem::CheckRecordJoyStickTouchEvent] " + e);
        }
        finally
        {
            joystickTouchRecord.Clear();
        }
    }

    /// <summary>Recording: appends a sync record. Replaying: releases one sync wait. Idle: nothing.</summary>
    public static void OnSyncEvent()
    {
        switch (state)
        {
            case StateMode.RECORDING:
                try
                {
                    syncRecord.Reset(Now() - startFrame);
                    syncRecord.Write(writer!);
                }
                catch (Exception e)
                {
                    Debug.LogError("[ReplaySystem::OnSyncEvent] " + e);
                }
                break;
            case StateMode.REPLAYING:
                syncPoints++;
                break;
        }
    }

    private static void TryClose(string operation)
    {
        try
        {
            CloseFile();
        }
        catch (Exception e)
        {
            Debug.LogError($"[ReplaySystem::{operation}] close failed: {e}");
        }
    }
}
