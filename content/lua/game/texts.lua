-- The sample's own lines in the current language. texts.set(label, format, ...) writes the "lobby" catalog's
-- translation of an English format with its values into a UI text or mesh text, and writes it again after every
-- language switch ("中/EN"); the English format is the catalog key, and stays when there is no translation.
local texts = {}

local I18N = Vorlune.I18N
local CONTEXT = "lobby"

-- label -> { format, values... }, for the rewrite after a switch.
local shown = {}
local listening

local function write(label, line)
    label.text = string.format(I18N.GetParticularString(CONTEXT, line[1]), unpack(line, 2, line.n + 1))
end

function texts.set(label, format, ...)
    local line = { format, n = select("#", ...), ... }
    shown[label] = line
    write(label, line)
    if listening == nil then
        listening = I18N.ListenLanguageChanged(function()
            for each, kept in pairs(shown) do
                write(each, kept)
            end
        end)
    end
end

-- The translation of one English text, for texts that are not a label's (a dialog's title and buttons).
function texts.get(text)
    return I18N.GetParticularString(CONTEXT, text)
end

function texts.stop()
    I18N.UnlistenLanguageChanged(listening)
    listening = nil
    shown = {}
end

return texts
