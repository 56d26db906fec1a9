-- The lobby's text effects panel (bundle "ui/lobby"): effect labels drawn through the shared UI effect shader, a
-- mirrored badge, an emoji chat box fed by the server's chat echo with a clickable "Go" span, an underlined and a
-- flashing span, and a rich-text row flowing coloured text round an inline button.
local texteffects = {}

local root
local loading = false
local chat
local send
local echoes = {}
local MAX_ECHOES = 1
local WELCOME = "[smile] Tap <button><1>Go</button> to say go, <line>this is underlined</line>, <flash>this flashes</flash> [wave]"

-- The effect shader must be live before graphics ask for their effect materials; the module keeps a reference to it.
local effectShader
function texteffects.preload()
    ScriptAssets.LoadObject("ui/common", "ui_effect.shader", function(shader, err)
        if shader == nil then
            print_log("texteffects: no effect shader: " .. tostring(err))
            return
        end
        effectShader = shader
    end)
end

local function refreshChat()
    if chat == nil then
        return
    end
    local lines = { WELCOME }
    for _, line in ipairs(echoes) do
        lines[#lines + 1] = line
    end
    chat.text = table.concat(lines, "\n")
end

-- One chat echo from the server: the last few show under the welcome line.
function texteffects.chat(body)
    echoes[#echoes + 1] = "[heart] " .. body
    if #echoes > MAX_ECHOES then
        table.remove(echoes, 1)
    end
    refreshChat()
end

local function buildRow(panel)
    local row = panel:Find("Row"):GetComponent(typeof(RichTextGroup))
    local template = panel:Find("RowTemplate"):GetComponent(typeof(Engine.UI.Text))
    local button = panel:Find("RowButton")
    button:GetComponent(typeof(Engine.UI.Button)):SetClickListener(function()
        print_log("texteffects: row button")
    end)
    row:SetTextPrefab(template)
    row:AddText("<color=#ffd700>Gold words</color> flow round ")
    row:AddObject(button.gameObject)
    row:AddText(" the <color=#7fd0ff>inline button</color> and wrap at the row's end.")
end

local function build(instance)
    root = instance
    local panel = instance.transform:Find("Panel")
    chat = panel:Find("Chat"):GetComponent(typeof(EmojiTextSpace.EmojiText))
    chat:AddClickListener(function(x, y)
        print_log(string.format("texteffects: go at %.0f, %.0f", x, y))
        if send ~= nil then
            send("go!")
        end
    end, 1)
    ScriptAssets.LoadObject("ui/emoji", "emoji_text.mat", function(material, err)
        if material == nil then
            print_log("texteffects: no emoji material: " .. tostring(err))
            return
        end
        chat.material = material
    end)
    refreshChat()
    buildRow(panel)
    print_log("texteffects: shown")
end

-- sendChat(text) sends a chat line to the server; the Go span uses it once the player is in the lobby.
function texteffects.setSender(sendChat)
    send = sendChat
end

-- Shows or hides the panel (the HUD's Text button); it starts hidden, since it stands over the middle of the world.
function texteffects.toggle()
    if root ~= nil then
        root:SetActive(not root.activeSelf)
        print_log(root.activeSelf and "texteffects: shown" or "texteffects: hidden")
        return
    end
    if loading then
        return
    end
    loading = true
    ScriptAssets.LoadText("ui/emoji", "emoji_table.txt", function(table, err)
        if table == nil then
            loading = false
            print_log("texteffects: no emoji table: " .. tostring(err))
            return
        end
        local ok, loadErr = pcall(EmojiTextSpace.EmojiText.BuildEmojiLookUp, table)
        if not ok then
            print_log("texteffects: bad emoji table: " .. tostring(loadErr))
        end
        ScriptAssets.Instantiate("ui/lobby", "texteffects.prefab", function(instance, instErr)
            loading = false
            if instance == nil then
                print_log("texteffects: failed: " .. tostring(instErr))
                return
            end
            build(instance)
        end)
    end)
end

return texteffects
