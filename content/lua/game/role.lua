-- The sample character: "role" from the template pool at the world's "Spawn" point, its animation asset and clips
-- bound, standing in "idle"; the HUD's Run button cross-fades it to "run" and back, Combo queues attack1, attack2 and
-- idle. A training dummy beside it swings every 3 s, and the events its animator raises are logged.
-- The role moves on the ground through its MoveableObject: once the camera rests at its near view it walks the
-- turning points of the first minimap path, running, each leg a turn and a move chained by the move callback; the
-- leg across the wall (the jump-point pair) is a steered leap with the "leap.asset" of its bundle, and a fall off the
-- ledge lands and walks on. A disc under its feet tilts to the slope; the HUD's Fly button switches fly mode.
local looks = require("game.looks")
local world = require("game.world")

local role = {}

local BUNDLE = "actors"
-- A scene level: the default state is "idle".
local PRELOAD_LEVEL = 25
local RUN_FADE = 0.2
local COMBO_FADE = 0.1
local DUMMY_SECONDS = 3
local QUEUE_NONE, QUEUE_START, QUEUE_END = 0, 1, 2
local DUMMY_EVENTS = { "attack_start", "attack_fx", "attack_hit", "attack_end" }
local WALK_SPEED = 4
-- Of the remaining turn, per second.
local TURN_SPEED = 8
local ARRIVED, BLOCKED = 1, 2

local pool
local roleObject, dummyObject
local anim, dummyAnimator
local running = false
local sinceSwing = 0
local handles = {}
local mover, leap, marker
-- The walk: the path's cells, the index of the point it heads for, and whether the leg is a leap.
local walk = nil

local function placeAt(object, point)
    object.transform.position = point.position
    object.transform.rotation = point.rotation
end

-- Loads every clip the asset names and starts the default state once the last one is in.
local function bindClips(asset)
    anim:SetUsePlayableAnimationAsset(asset, PRELOAD_LEVEL, "")
    local datas = asset.animationDataList
    local waiting = #datas
    for _, data in ipairs(datas) do
        ScriptAssets.LoadObject(data.assetBundleName, data.assetName, function(clip, err)
            if clip == nil then
                print_log("[role] clip " .. data.stateName .. " failed: " .. tostring(err))
            elseif anim ~= nil then
                anim:AddAnimationClip(data.stateName, clip, data.animationSpeed)
            end
            waiting = waiting - 1
            if waiting == 0 and anim ~= nil then
                anim:PlayPreloadLevelDefalutAnimationState()
                print_log("[role] standing: " .. anim:GetDefaultStateName())
                if role.onStanding ~= nil then
                    role.onStanding(anim)
                end
            end
        end)
    end
end

local function say(format, ...)
    print_log("[role] " .. string.format(format, ...))
end

local function headFor(index)
    walk.index = index
    local point = walk.points[index]
    if point == nil then
        say("walked the path")
        walk.done = true
        if anim ~= nil then
            anim:CrossFadeInFixedTime("idle", RUN_FADE)
        end
        return
    end
    local x, z = world.cellToWorld(point[1], point[2])
    if not world.isWayLine(walk.points[index - 1], point) then
        walk.leaping = true
        mover:SimpleJump(leap, Engine.Vector3.New(x, 0, z), false)
        say("leap to (%d, %d)", point[1], point[2])
        return
    end
    mover:RotateTo(x, 0, z, TURN_SPEED)
    mover:MoveTo(x, 0, z, WALK_SPEED)
    say("walking to (%d, %d)", point[1], point[2])
end

local function onMove(code)
    if walk == nil then
        return
    end
    if code == ARRIVED then
        headFor(walk.index + 1)
    elseif code == BLOCKED then
        say("blocked on the way to (%d, %d)", walk.points[walk.index][1], walk.points[walk.index][2])
    end
end

-- Back on the ground: after the leap the next leg, after a fall the same point again.
local function onLeapState(state)
    if walk == nil or state ~= QingGongState.OnGround and state ~= QingGongState.Stop then
        return
    end
    say("landed")
    if walk.leaping then
        walk.leaping = false
        headFor(walk.index + 1)
    else
        headFor(walk.index)
    end
end

local function startWalk(points)
    walk = { points = points, index = 1 }
    if anim ~= nil then
        anim:CrossFadeInFixedTime("run", RUN_FADE)
    end
    headFor(2)
end

local function bindMover(instance, spawn)
    mover = instance:GetOrAddComponent(typeof(MoveableObject))
    mover.enableQingGong = true
    mover.CheckWater = true
    mover.WaterHeight = 1
    mover:SetIsMainRole(true)
    mover.enableScenePlanarShadow = true
    mover:SetMoveCallback(onMove)
    mover:SetStateChangeCallBack(onLeapState)
    mover:SetPosition(spawn.position)
    marker = Engine.GameObject.Find("Role Marker")
    if marker ~= nil then
        marker.transform:SetParent(instance.transform, false)
        marker.transform.localPosition = Engine.Vector3.New(0, 0, 0)
        mover.FazhenObject = marker
    end
    ScriptAssets.LoadSettings(BUNDLE, "leap.asset", function(asset, err)
        if asset == nil then
            print_log("[role] no leap asset: " .. tostring(err))
            return
        end
        leap = asset
    end)
end

local function spawnRole(spawn)
    pool:SpawnAsset(BUNDLE, "role", function(instance)
        if instance == nil then
            print_log("[role] the role did not load")
            return
        end
        roleObject = instance
        looks.bind(instance)
        placeAt(instance, spawn)
        bindMover(instance, spawn)
        anim = instance:GetComponent(typeof(Game.PlayableAnimation))
        ScriptAssets.LoadSettings(BUNDLE, "role.asset", function(asset, err)
            if asset == nil then
                print_log("[role] no animation asset: " .. tostring(err))
                return
            end
            bindClips(asset)
        end)
    end)
end

local function spawnDummy(point)
    pool:SpawnAsset(BUNDLE, "dummy", function(instance)
        if instance == nil then
            print_log("[role] the dummy did not load")
            return
        end
        dummyObject = instance
        placeAt(instance, point)
        dummyAnimator = instance:GetComponent(typeof(Engine.Animator))
        for _, name in ipairs(DUMMY_EVENTS) do
            handles[#handles + 1] = dummyAnimator:ListenEvent(name, function(param)
                print_log("[role] dummy " .. name .. " " .. param)
            end)
        end
        print_log("[role] dummy ready")
    end)
end

function role.start()
    local spawn = Engine.GameObject.Find("Spawn")
    if spawn == nil then
        print_log("[role] the world has no Spawn point")
        return
    end
    pool = Vorlune.Singleton_Vorlune_GameObjectPool.Instance
    spawnRole(spawn.transform)
    spawnDummy(spawn.transform:Find("Dummy") or spawn.transform)
end

-- The Run button: a 0.2 s cross-fade to "run", and on the next press back to "idle".
function role.toggleRun()
    if anim == nil then
        return
    end
    running = not running
    local state = running and "run" or "idle"
    anim:CrossFadeInFixedTime(state, RUN_FADE)
    print_log("[role] " .. state)
end

-- The Combo button: attack1, then attack2 as it ends, then idle, as one batch.
function role.combo()
    if anim == nil then
        return
    end
    running = false
    anim:SafeCrossFadeInQueue("attack1", COMBO_FADE, QUEUE_START)
    anim:SafeCrossFadeInQueue("attack2", COMBO_FADE, QUEUE_NONE)
    anim:SafeCrossFadeInQueue("idle", RUN_FADE, QUEUE_END)
    print_log("[role] combo")
end

-- The HUD's Fly button: fly mode on and off.
function role.toggleFly()
    if mover == nil then
        return
    end
    mover.IsFly = not mover.IsFly
    print_log("[role] fly " .. tostring(mover.IsFly))
end

-- The role's mover once the role is in, else nil.
function role.mover()
    return mover
end

-- The role's animation component once it stands, else nil.
function role.animation()
    return anim
end

function role.update(deltaTime)
    if walk == nil and mover ~= nil and leap ~= nil and anim ~= nil and world.rolePath() ~= nil and world.cameraAtRest() then
        startWalk(world.rolePath())
    end
    if dummyAnimator == nil then
        return
    end
    sinceSwing = sinceSwing + deltaTime
    if sinceSwing >= DUMMY_SECONDS then
        sinceSwing = sinceSwing - DUMMY_SECONDS
        dummyAnimator:SetTrigger("attack")
    end
end

function role.stop()
    for i = #handles, 1, -1 do
        handles[i]:Dispose()
        handles[i] = nil
    end
    if pool ~= nil then
        if roleObject ~= nil then
            mover:Reset()
            mover.FazhenObject = nil
            looks.release()
            anim:ReleaseAllAnimationClips()
            pool:Free(roleObject)
        end
        if dummyObject ~= nil then
            pool:Free(dummyObject)
        end
    end
    roleObject, dummyObject, anim, dummyAnimator = nil, nil, nil, nil
    mover, leap, marker, walk = nil, nil, nil, nil
    running, sinceSwing = false, 0
end

return role
