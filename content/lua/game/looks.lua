-- The sample character's looks, driven by the HUD: its material quality (High and Low), grey, the ghost look, a
-- second hair part with an effect on "buff_top", a rim light and a coarser body mesh loaded by the scripts.
local looks = {}

local BUNDLE = "actors"
local HIGH, LOW, HAIR = 0, 2, 2
local GHOST_ALPHA = 0.4
-- Source alpha over one minus source alpha.
local SRC_ALPHA, ONE_MINUS_SRC_ALPHA = 5, 10

local actor
local state = {}

function looks.bind(role)
    actor = role:GetComponent(typeof(ActorRender))
    state = {}
    if actor == nil then
        print_log("[looks] the role has no ActorRender")
    end
end

function looks.release()
    if actor ~= nil then
        actor:ResetRenderLodMeshAsset()
        actor:ResetAll()
    end
    actor, state = nil, {}
end

local function toggle(name)
    if actor == nil then
        return nil
    end
    state[name] = not state[name]
    return state[name]
end

function looks.quality()
    local low = toggle("low")
    if low == nil then return end
    actor:SetMaterialQuality(low and LOW or HIGH)
    print_log("[looks] quality " .. (low and "Low" or "High"))
end

function looks.grey()
    local on = toggle("grey")
    if on == nil then return end
    actor:SetActorGray(on)
    print_log("[looks] grey " .. tostring(on))
end

function looks.ghost()
    local on = toggle("ghost")
    if on == nil then return end
    if on then
        actor:SetActorAlpha(SRC_ALPHA, ONE_MINUS_SRC_ALPHA, GHOST_ALPHA)
    else
        actor:ResetActorAlpha()
    end
    print_log("[looks] ghost " .. tostring(on))
end

function looks.hair()
    local second = toggle("hair")
    if second == nil then return end
    local asset = second and "role_hair2.asset" or "role_hair1.asset"
    ScriptAssets.LoadSettings(BUNDLE, asset, function(data, err)
        if data == nil or actor == nil then
            print_log("[looks] hair " .. asset .. " failed: " .. tostring(err))
            return
        end
        actor:ChangePart(HAIR, data)
        print_log("[looks] hair " .. asset)
    end)
end

function looks.rim()
    local on = toggle("rim")
    if on == nil then return end
    actor:SetRimLightEffect(on, 1.5, 2, Engine.Color.New(1, 0.85, 0.3, 1))
    print_log("[looks] rim " .. tostring(on))
end

-- The body's level-1 mesh, named by the render item and loaded here; a second press puts the first mesh back.
function looks.lod()
    local coarse = toggle("lod")
    if coarse == nil then return end
    if not coarse then
        actor:ResetRenderLodMeshAsset()
        print_log("[looks] lod 0")
        return
    end
    local ids = actor:GetMeshAssetBundleAndName(1, 0)
    if ids == nil then
        print_log("[looks] the body has no level-1 mesh")
        return
    end
    ScriptAssets.LoadObject(ids[1], ids[2], function(mesh, err)
        if mesh == nil or actor == nil then
            print_log("[looks] lod failed: " .. tostring(err))
            return
        end
        actor:SetRenderMeshAsset(0, mesh)
        print_log("[looks] lod 1 " .. ids[2])
    end)
end

return looks
