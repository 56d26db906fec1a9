-- A ball bouncing in the yard with a blob shadow (bundle "helpers"): the spot under it shrinks as it rises.
local bouncer = {}

local ball
local elapsed = 0

function bouncer.start()
    ScriptAssets.Instantiate("helpers", "bouncer.prefab", function(instance, err)
        if instance == nil then
            print_log("bouncer: failed: " .. tostring(err))
            return
        end
        ball = instance.transform:Find("Bouncer")
        local shadow = ball:GetComponent(typeof(Vorlune.SimpleShadow))
        print_log(string.format("bouncer: blob shadow %.1f x %.1f", shadow.ShadowSize.x, shadow.ShadowSize.y))
    end)
end

function bouncer.update(deltaTime)
    if ball == nil then
        return
    end
    elapsed = elapsed + deltaTime
    ball:SetLocalPosition(0, 0.4 + 2.2 * math.abs(math.sin(elapsed * 2)), 0)
end

return bouncer
