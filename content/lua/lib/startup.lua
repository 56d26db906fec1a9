-- Start script: runs once the script state is up and every script file is mapped to its script bundle.
local format = string.format

-- The beat tables UpdateBeat, LateUpdateBeat and FixedUpdateBeat come from the binding library's base script,
-- which runs before this one.
local game = require("game.main")
local attach = require("game.attach")

-- What the game does once its files are in place.
local function begin()
    print_log("game start")
    game.start()
end

-- First launch: the archives packaged with the application are unpacked into the bundle cache, two a frame under a
-- progress view, and the game goes on when they are all in place (at once on later launches). A package without a
-- zip list has nothing to unpack.
local unzip = UnzipAssetBundle.New()
local started, reason = pcall(UnzipAssetBundle.Start, unzip, function()
    unzip:Dispose()
    begin()
end)
if not started then
    print_log("first-launch unpacking skipped: " .. tostring(reason))
    begin()
end

local elapsed, seconds, frames = 0, 0, 0
UpdateBeat:Add(function(deltaTime)
    elapsed = elapsed + deltaTime
    game.update(deltaTime)
end)

-- A sign of life in the log once a minute, with the frames so far.
local RUNNING_LINE_SECONDS = 60

-- Every frame, after the update beat.
function GameUpdate()
    frames = frames + 1
    if elapsed >= RUNNING_LINE_SECONDS then
        elapsed = elapsed - RUNNING_LINE_SECONDS
        seconds = seconds + RUNNING_LINE_SECONDS
        print_log(format("client running: %d s, %d frames", seconds, frames))
    end
end

function GameStop()
    -- The village's groups let go of their level meshes and textures before the world gives back its bundles.
    SceneLodManager.Instance:OnGameStop()
    game.stop()
    attach.stop()
    print_log("game stop")
end

function GameFocus(hasFocus)
    print_log("game focus", hasFocus)
end

function GamePause(paused)
    print_log("game pause", paused)
end

function Collectgarbage(option)
    return collectgarbage(option)
end

function GetDebugTrackback()
    return debug.traceback()
end

-- The boot component hands this to ClickSound: the sound item of a clicked button.
function PlayAudio(bundleName, assetName)
    game.playAudio(bundleName, assetName)
end

-- The effect attach points' announcements, in per-frame batches from the event dispatcher.
function EnableGameObjAttachEvent(list)
    attach.enable(list)
end

function DisableGameObjAttachEvent(list)
    attach.disable(list)
end

function DestroyGameObjAttachEvent(ids)
    attach.destroy(ids)
end

-- The scene level of detail loads the world village's level meshes and textures through these.
SRPSceneLodManager = require("game.scenelod").manager
