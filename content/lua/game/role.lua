-- The sample character: "role" from the template pool at the world's "Spawn" point, its animation asset and clips
-- bound, standing in "idle"; the HUD's Run button cross-fades it to "run" and back, Combo queues attack1, attack2 and
-- idle. A training dummy beside it swings every 3 s, and the events its animator raises are logged.
local looks = require("game.looks")

local role = {}

local BUNDLE = "actors"
-- A scene level: the default state is "idle".
local PRELOAD_LEVEL = 25
local RUN_FADE = 0.2
local COMBO_FADE = 0.1
local DUMMY_SECONDS = 3
local QUEUE_NONE, QUEUE_START, QUEUE_END = 0, 1, 2
local DUMMY_EVENTS = { "attack_start", "attack_fx", "attack_hit", "attack_end" }

local pool
local roleObject, dummyObject
local anim, dummyAnimator
local running = false
local sinceSwing = 0
local handles = {}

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

local function spawnRole(spawn)
    pool:SpawnAsset(BUNDLE, "role", function(instance)
        if instance == nil then
            print_log("[role] the role did not load")
            return
        end
        roleObject = instance
        looks.bind(instance)
        placeAt(instance, spawn)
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

-- The role's animation component once it stands, else nil.
function role.animation()
    return anim
end

function role.update(deltaTime)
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
            looks.release()
            anim:ReleaseAllAnimationClips()
            pool:Free(roleObject)
        end
        if dummyObject ~= nil then
            pool:Free(dummyObject)
        end
    end
    roleObject, dummyObject, anim, dummyAnimator = nil, nil, nil, nil
    running, sinceSwing = false, 0
end

return role
