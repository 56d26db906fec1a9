-- The lobby's showcase (bundle "ui/lobby"): effects and a turning lit cube inside one panel of a camera canvas, drawn by
-- the boot scene's UI camera in the order of the panel's hierarchy, and a toggle that greys the panel but not its sparks.
local showcase = {}

local root
local cube
local keywords
local angle = 0

local function build(instance)
    root = instance
    local camera = Engine.GameObject.FindWithTag("UICamera")
    instance:GetComponent(typeof(Engine.Canvas)).worldCamera = camera and camera:GetComponent(typeof(Engine.Camera))
    cube = instance.transform:Find("Panel/Model/Cube")
    local grey = instance.transform:Find("Panel"):GetComponent(typeof(UIGrey))
    local model = instance.transform:Find("Panel/Model"):GetComponent(typeof(UI3DModel))
    local toggle = instance.transform:Find("Panel/Front/GreyToggle"):GetComponent(typeof(Engine.UI.Toggle))
    ScriptAssets.LoadObject("ui/lobby", "showcase_grey.mat", function(material, err)
        if material == nil then
            print_log("showcase: no grey material: " .. tostring(err))
            return
        end
        toggle:AddValueChangedListener(function(on)
            grey:SetIsGrey(on, material)
            model:SetIsGrey(on)
            print_log("showcase: grey " .. (on and "on" or "off"))
        end)
        print_log("showcase: shown")
    end)
end

-- The pipeline's keyword table names the grey bit the model's materials take.
local function loadKeywords()
    ScriptAssets.LoadObject("pipeline", "shader_keywords.asset", function(asset, err)
        keywords = asset
        if asset == nil then
            print_log("showcase: no keyword table: " .. tostring(err))
        end
    end)
end

function showcase.show()
    if root ~= nil then
        root:SetActive(true)
        return
    end
    loadKeywords()
    ScriptAssets.Instantiate("ui/lobby", "showcase.prefab", function(instance, err)
        if instance == nil then
            print_log("showcase: failed: " .. tostring(err))
            return
        end
        build(instance)
    end)
end

-- The cube turns a quarter turn a second about the vertical.
function showcase.update(deltaTime)
    if cube == nil then
        return
    end
    angle = (angle + 90 * deltaTime) % 360
    cube.localEulerAngles = Engine.Vector3.New(25, 40 + angle, 0)
end

return showcase
