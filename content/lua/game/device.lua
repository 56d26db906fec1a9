-- The lobby's device panel: what the device says about itself, and one button per device service.
local Text = Engine.UI.Text
local Button = Engine.UI.Button
local RawImage = Engine.UI.RawImage
local DeviceTool = Vorlune.DeviceTool
local LocalNotification = Vorlune.LocalNotification
local texts = require("game.texts")

-- The loopback page the web button opens; nothing has to answer there.
local WEB_PAGE = "http://127.0.0.1/device.html"
local PICK_SIZE, SCALE_SIZE = 512, 128

local device = {}

local ui = {}
local recording = false
local notifications = {}

local function copyId()
    Vorlune.ClipboardTool.CopyTextToClipboard(ui.deviceId)
    texts.set(ui.clipboard, "clipboard: copied")
    print_log("device: id copied")
end

local function confirm()
    Vorlune.DialogManager.ShowConfirm(texts.get("Device"), texts.get("Keep this device signed in?"), texts.get("Yes"), function()
        texts.set(ui.dialog, "dialog: Yes")
        print_log("device: dialog Yes")
    end, texts.get("No"), function()
        texts.set(ui.dialog, "dialog: No")
        print_log("device: dialog No")
    end)
end

local function pickPhoto()
    Vorlune.ImagePicker.PickFromPhoto(PICK_SIZE, SCALE_SIZE, function(picked, scaled)
        local path = scaled or picked
        if path == nil then
            texts.set(ui.dialog, "photo: cancelled")
            return
        end
        local texture = Engine.Texture2D.New(2, 2)
        if texture:LoadImage(System.IO.File.ReadAllBytes(path)) then
            ui.photo.texture = texture
            ui.photo.enabled = true
            print_log(string.format("device: photo %dx%d", texture.width, texture.height))
        end
    end)
end

local function notify()
    local id = #notifications + 1
    local at = math.floor(os.time() * 1000) + 60000
    LocalNotification.SendRepeatingNotification(id, at, LocalNotification.CalendarUnit.Week, "Lobby", "The weekly event starts")
    notifications[id] = "#" .. id .. " weekly"
    texts.set(ui.notify, "notifications: %s", table.concat(notifications, ", "))
    print_log("device: notification " .. id)
end

local function record()
    if not recording then
        recording = Vorlune.AudioRecorder.Start(function(ok, err, msg)
            print_log(string.format("device: recorder answered %s %d %s", tostring(ok), err, tostring(msg)))
        end)
        texts.set(ui.record, recording and "recording: on (click to stop)" or "recording: the recorder is busy")
        return
    end
    recording = false
    local path = Vorlune.AudioRecorder.Stop()
    texts.set(ui.record, "recording: playing")
    Vorlune.AudioPlayer.Play(path, function()
        texts.set(ui.record, "recording: played")
        print_log("device: recording played")
    end)
end

local function web()
    PCWebView.Open(WEB_PAGE, 40, 40, 40, 40, 800, 600)
end

-- find(root, path, kind) is the interface's look-up, failing on a missing part.
function device.build(screens, find)
    local panel = find(screens, "Device")
    ui.id = find(panel, "Id", Text)
    ui.version = find(panel, "Version", Text)
    ui.network = find(panel, "Network", Text)
    ui.safeArea = find(panel, "SafeArea", Text)
    ui.clipboard = find(panel, "Clipboard", Text)
    ui.dialog = find(panel, "Dialog", Text)
    ui.notify = find(panel, "Notify", Text)
    ui.record = find(panel, "Record", Text)
    ui.web = find(panel, "Web", Text)
    ui.photo = find(panel, "Photo", RawImage)
    -- The rows' first words, in the current language until the device answers.
    for _, row in ipairs({ { ui.id, "id: -" }, { ui.version, "version: -" }, { ui.network, "network: -" },
            { ui.safeArea, "safe area: -" }, { ui.clipboard, "clipboard: -" }, { ui.dialog, "dialog: -" },
            { ui.notify, "notifications: -" }, { ui.record, "recording: -" }, { ui.web, "web: -" } }) do
        texts.set(row[1], row[2])
    end
    -- Without a texture a raw image is a white square: hidden until a photo is picked.
    ui.photo.enabled = false
    find(panel, "CopyButton", Button):SetClickListener(copyId)
    find(panel, "ConfirmButton", Button):SetClickListener(confirm)
    find(panel, "PickButton", Button):SetClickListener(pickPhoto)
    find(panel, "NotifyButton", Button):SetClickListener(notify)
    find(panel, "RecordButton", Button):SetClickListener(record)
    find(panel, "WebButton", Button):SetClickListener(web)
end

function device.start()
    ui.deviceId = DeviceTool.GetDeviceID() or ""
    texts.set(ui.id, "id: %s", ui.deviceId)
    texts.set(ui.version, "version: %s", tostring(DeviceTool.GetVersion()))
    local area, width, height = DeviceTool.GetScreenSafeAreaFix()
    texts.set(ui.safeArea, "safe %d,%d %dx%d / %dx%d", area.x, area.y, area.width, area.height, width, height)
    Vorlune.NetWorkState.SetNetWorkStateListener(function(state, msg)
        texts.set(ui.network, "network: %d %s", state, tostring(msg))
    end)
    PCWebView.AddListener(function(url)
        texts.set(ui.web, "web: %s", url)
        print_log("device: web " .. url)
    end)
end

function device.stop()
    PCWebView.Close()
end

return device
