-- Head-up-display graphics over the world, drawn by the pipeline as scene meshes: a name label "Dummy" (outlined by a
-- Shadow) stands on the "Crate" under an HP bar (a sliced back, and a front filled from the left by the HUD's hit
-- points), and a badge follows the bouncing ball. Both are followers that the pipeline's HUD step
-- places every frame under their target's screen point, on a plane before the boot scene's UI camera (which draws the
-- UI layer over the world, one unit a pixel at 720 rows).
local hud = require("game.hud")

local nametag = {}

local V3 = Engine.Vector3.New
local UI_LAYER = Engine.LayerMask.NameToLayer("UI")
-- Inside the UI camera's near and far planes.
local PLANE_DISTANCE = 100
-- The bar: 160 x 18 units, its bottom 30 units over the crate's top (clear of the label's glyphs); the front sits
-- inside the back's 2-unit frame, a unit nearer the UI camera so that it draws after the back.
local BAR_WIDTH, BAR_HEIGHT, BAR_LIFT, BAR_FRAME = 160, 18, 30, 2
local BAR_COLOUR = Engine.Color.New(0.86, 0.24, 0.2, 1)

local plane

local function element(name, target, offset, width, height)
    local go = Engine.GameObject.New(name)
    go.layer = UI_LAYER
    local rect = go:AddComponent(typeof(Engine.RectTransform))
    rect:SetParent(plane.transform, false)
    rect.sizeDelta = Engine.Vector2.New(width, height)
    local follow = go:AddComponent(typeof(Vorlune.UIFollowTarget))
    follow.target = target
    follow.offset_pos = offset
    return go
end

function nametag.start()
    local crate = Engine.GameObject.Find("Crate")
    local camera = Engine.GameObject.FindWithTag("UICamera")
    if crate == nil or camera == nil then
        print_log("nametag: no crate or no UI camera")
        return
    end
    local at = camera.transform.position
    plane = Engine.GameObject.New("HUD Plane")
    plane.layer = UI_LAYER
    plane.transform.position = V3(at.x, at.y, at.z + PLANE_DISTANCE)

    -- The crate is 2 m high about its centre 1 m up: the label stands on its top.
    local label = element("Crate Label", crate.transform, V3(0, 1, 0), 320, 60)
    local text = label:AddComponent(typeof(HUDText))
    text:AssignDefaultFont()
    text.fontSize = 40
    text.alignment = Engine.TextAnchor.MiddleCenter
    text.text = "Dummy"
    label:AddComponent(typeof(Engine.UI.Shadow))
    print_log("nametag: label over the crate")
    nametag.bar(crate)
end

-- The HP bar over the crate's label, filled by the HUD's hit points.
function nametag.bar(crate)
    local bar = element("Crate HP Bar", crate.transform, V3(0, 1, 0), BAR_WIDTH, BAR_HEIGHT)
    bar:GetComponent(typeof(Engine.RectTransform)).pivot = Engine.Vector2.New(0.5, -BAR_LIFT / BAR_HEIGHT)
    local back = bar:AddComponent(typeof(HUDImage))
    local fill = Engine.GameObject.New("Fill")
    fill.layer = UI_LAYER
    local rect = fill:AddComponent(typeof(Engine.RectTransform))
    rect:SetParent(bar.transform, false)
    rect.anchorMin = Engine.Vector2.New(0, 0)
    rect.anchorMax = Engine.Vector2.New(1, 1)
    rect.offsetMin = Engine.Vector2.New(BAR_FRAME, BAR_FRAME)
    rect.offsetMax = Engine.Vector2.New(-BAR_FRAME, -BAR_FRAME)
    rect.localPosition = V3(rect.localPosition.x, rect.localPosition.y, -1)
    local front = fill:AddComponent(typeof(HUDImage))
    front.color = BAR_COLOUR
    ScriptAssets.LoadSprite("ui/hud", "hp_back.png", function(sprite, err)
        if sprite == nil then
            print_log("nametag: no bar back: " .. tostring(err))
            return
        end
        back.sprite = sprite
        back.type = HUDImage.Type.Sliced
    end)
    ScriptAssets.LoadSprite("ui/hud", "hp_fill.png", function(sprite, err)
        if sprite == nil then
            print_log("nametag: no bar front: " .. tostring(err))
            return
        end
        front.sprite = sprite
        front.type = HUDImage.Type.Filled
        front.fillMethod = HUDImage.FillMethod.Horizontal
        front.fillOrigin = 0
        hud.listenHp(function(hp, max)
            front.fillAmount = hp / max
        end)
        print_log("nametag: HP bar over the crate")
    end)
end

-- The ball comes with the bouncer's template, after the world: its badge is made once it is there.
function nametag.update()
    if plane == nil or nametag.badge ~= nil then
        return
    end
    local ball = Engine.GameObject.Find("Bouncer")
    if ball == nil then
        return
    end
    nametag.badge = element("Ball Badge", ball.transform, V3(0, 0.8, 0), 24, 24)
    local image = nametag.badge:AddComponent(typeof(HUDImage))
    image.color = Engine.Color.New(1, 0.8, 0.2, 1)
    print_log("nametag: badge over the ball")
end

return nametag
