-- The monitor beside the spawn point: the disabled overhead camera rendered by hand into a render texture that the
-- monitor's screen shows, and a quad queued for drawing each frame, spinning above it.
local GameObject = Engine.GameObject
local Graphics = Engine.Graphics

local SIZE = 256
local SPIN_DEGREES_PER_SECOND = 90

local monitor = {}

local camera
local target
local spinMesh, spinMaterial
local spinPosition = Engine.Vector3.New(0, 0, 0)
local spinRotation = Engine.Quaternion.New(0, 0, 0, 1)
local spinAngle = 0

local function part(name, kind)
    local object = GameObject.Find(name)
    if object == nil then
        error("the world has no " .. name)
    end
    return object:GetComponent(typeof(kind)), object
end

-- After the world scene loaded: the target texture goes to both the camera and the screen.
function monitor.start()
    camera = part("Monitor Camera", Engine.Camera)
    local screen, screenObject = part("Monitor", Engine.Renderer)
    target = Engine.RenderTexture.New(SIZE, SIZE, 24)
    camera.targetTexture = target
    screen.material.mainTexture = target
    spinMesh = part("Spinner", Engine.MeshFilter).sharedMesh
    spinMaterial = part("Spinner", Engine.Renderer).sharedMaterial
    local at = screenObject.transform.position
    spinPosition:Set(at.x, at.y + 2.5, at.z)
end

-- Every frame; the values are reused so a steady frame makes nothing new.
function monitor.update(deltaTime)
    if camera == nil then
        return
    end
    camera:Render()
    spinAngle = (spinAngle + SPIN_DEGREES_PER_SECOND * deltaTime) % 360
    local half = math.rad(spinAngle) * 0.5
    spinRotation:Set(0, math.sin(half), 0, math.cos(half))
    Graphics.DrawMesh(spinMesh, spinPosition, spinRotation, spinMaterial, 0)
end

function monitor.stop()
    if target ~= nil then
        target:Release()
    end
    camera, target = nil, nil
end

return monitor
