-- The scripts' side of the effect attach points: an announced point gets its effect instantiated under it and handed
-- back through OnLoadComplete; a disabled or destroyed point's effect is freed.
local attach = {}

-- Effect instances by the instance id of their attach point.
local effects = {}

local function free(id)
    local effect = effects[id]
    effects[id] = nil
    if effect and Engine.Object.IsAlive(effect) then
        Engine.Object.Destroy(effect)
    end
end

function attach.enable(list)
    for _, point in ipairs(list) do
        local id = point:GetInstanceID()
        if effects[id] == nil and point.BundleName ~= nil and point.BundleName ~= "" then
            effects[id] = false
            ScriptAssets.Instantiate(point.BundleName, point.AssetName, function(effect, err)
                if effect == nil then
                    print_log("[attach] " .. tostring(point.AssetName) .. " failed: " .. tostring(err))
                    effects[id] = nil
                    return
                end
                -- Disabled or destroyed while loading: the effect is not wanted any more.
                if effects[id] ~= false or not Engine.Object.IsAlive(point) then
                    Engine.Object.Destroy(effect)
                    return
                end
                effects[id] = effect
                effect.transform:SetParent(point.transform, false)
                if point.IsSyncLayer then
                    effect:SetLayerRecursively(point.gameObject.layer)
                end
                point:OnLoadComplete(effect)
                print_log("[attach] " .. point.AssetName .. " on " .. point.name)
            end)
        end
    end
end

function attach.disable(list)
    for _, point in ipairs(list) do
        free(point:GetInstanceID())
    end
end

function attach.destroy(ids)
    for _, id in ipairs(ids) do
        free(id)
    end
end

function attach.stop()
    for id in pairs(effects) do
        free(id)
    end
end

return attach
