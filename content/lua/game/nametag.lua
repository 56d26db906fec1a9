-- Head-up-display graphics over the world, drawn by the pipeline as scene meshes: a name label "Dummy" (outlined by a
-- Shadow) stands on the "Crate", and a badge follows the bouncing ball. Both are followers that the pipeline's HUD step
-- places every frame under their target's screen point, on a plane before the boot scene's UI camera (which draws the
-- UI layer over the world, one unit a pixel at 720 rows).
local nametag = {}

local V3 = Engine.Vector3.New
local UI_LAYER = Engine.LayerMask.NameToLayer("UI")
-- Inside the UI camera's near and far planes.
local PLANE_DISTANCE = 100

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
