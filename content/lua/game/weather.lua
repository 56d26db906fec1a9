-- The world's weather: rain that the script switches on and off every 20 seconds (drops already falling land), and
-- smoke from the chimney.
local ParticleSystem = Engine.ParticleSystem

local SWITCH_SECONDS = 20

local weather = {}

local rain
local sinceSwitch = 0

local function place(asset, done)
    ScriptAssets.Instantiate("world", asset, function(instance, err)
        if instance == nil then
            print_log("weather: " .. asset .. " failed: " .. tostring(err))
            return
        end
        done(instance)
    end)
end

function weather.start()
    place("rain.prefab", function(instance)
        instance.name = "Rain"
        rain = instance:GetComponent(typeof(ParticleSystem))
        print_log("weather: rain on")
    end)
    place("chimney.prefab", function()
        print_log("weather: chimney smoke")
    end)
end

function weather.update(deltaTime)
    if rain == nil then
        return
    end
    sinceSwitch = sinceSwitch + deltaTime
    if sinceSwitch < SWITCH_SECONDS then
        return
    end
    sinceSwitch = 0
    if rain.isEmitting then
        rain:Stop()
        print_log("weather: rain off")
    else
        rain:Play()
        print_log("weather: rain on")
    end
end

return weather
