/*
 * Turns SDL scancodes into engine key codes through one lookup array indexed by scancode number.
 * The array is filled once, when the class is initialised, and lookups only read it afterwards, so
 * translating a key costs a bounds check and an array read. Runs of neighbouring keys are filled
 * by loops that step both enums together; the rest are paired one by one. Several scancodes may
 * share one key code, so the mapping cannot be reversed without losing keys.
 */
using SDL;

namespace Engine.Sdl;

/// <summary>
/// Physical keys (SDL scancodes) to engine key codes. Scancodes name a key by its place on a US
/// layout, so WASD and the other game keys stay put whatever layout the user types with.
/// </summary>
internal static class SdlKeyMap
{
    private static readonly KeyCode[] table = Build();

    /// <summary>
    /// Gives KeyCode.None for a number outside the table. A scancode inside it that Build never set
    /// gives the enum's zero value.
    /// </summary>
    public static KeyCode ToKeyCode(SDL_Scancode scancode)
    {
        var i = (int)scancode;
        // The unsigned casts let one comparison reject both ends: -1 becomes 4294967295, which is
        // not below the length.
        return (uint)i < (uint)table.Length ? table[i] : KeyCode.None;
    }

    /// <summary>
    /// The loops hold only while both enums number the run consecutively; inserting a member into
    /// such a run of KeyCode would shift the keys after it without a compile error.
    /// </summary>
    private static KeyCode[] Build()
    {
        var map = new KeyCode[(int)SDL_Scancode.SDL_SCANCODE_COUNT];
        // A later call for the same scancode overwrites the earlier one.
        void Set(SDL_Scancode s, KeyCode k) => map[(int)s] = k;

        for (var i = 0; i < 26; i++)
            Set(SDL_Scancode.SDL_SCANCODE_A + i, KeyCode.A + i);
        // SDL orders the digit row 1..9 then 0.
        for (var i = 0; i < 9; i++)
            Set(SDL_Scancode.SDL_SCANCODE_1 + i, KeyCode.Alpha1 + i);
        // Zero follows nine in SDL's order, so a loop started at Alpha0 would shift every digit by
        // one.
        Set(SDL_Scancode.SDL_SCANCODE_0, KeyCode.Alpha0);
        for (var i = 0; i < 12; i++)
            Set(SDL_Scancode.SDL_SCANCODE_F1 + i, KeyCode.F1 + i);
        // SDL numbers F13 apart from F12, with other keys between, so one loop over F1 to F15
        // would hit the wrong scancodes.
        for (var i = 0; i < 3; i++)
            Set(SDL_Scancode.SDL_SCANCODE_F13 + i, KeyCode.F13 + i);
        for (var i = 0; i < 9; i++)
            Set(SDL_Scancode.SDL_SCANCODE_KP_1 + i, KeyCode.Keypad1 + i);
        // The keypad has the same order as the digit row: 1 to 9, then 0.
        Set(SDL_Scancode.SDL_SCANCODE_KP_0, KeyCode.Keypad0);

        Set(SDL_Scancode.SDL_SCANCODE_RETURN, KeyCode.Return);
        Set(SDL_Scancode.SDL_SCANCODE_ESCAPE, KeyCode.Escape);
        Set(SDL_Scancode.SDL_SCANCODE_BACKSPACE, KeyCode.Backspace);
        Set(SDL_Scancode.SDL_SCANCODE_TAB, KeyCode.Tab);
        Set(SDL_Scancode.SDL_SCANCODE_SPACE, KeyCode.Space);
        Set(SDL_Scancode.SDL_SCANCODE_MINUS, KeyCode.Minus);
        Set(SDL_Scancode.SDL_SCANCODE_EQUALS, KeyCode.Equals);
        Set(SDL_Scancode.SDL_SCANCODE_LEFTBRACKET, KeyCode.LeftBracket);
        Set(SDL_Scancode.SDL_SCANCODE_RIGHTBRACKET, KeyCode.RightBracket);
        Set(SDL_Scancode.SDL_SCANCODE_BACKSLASH, KeyCode.Backslash);
        Set(SDL_Scancode.SDL_SCANCODE_NONUSHASH, KeyCode.Hash);
        Set(SDL_Scancode.SDL_SCANCODE_SEMICOLON, KeyCode.Semicolon);
        Set(SDL_Scancode.SDL_SCANCODE_APOSTROPHE, KeyCode.Quote);
        Set(SDL_Scancode.SDL_SCANCODE_GRAVE, KeyCode.BackQuote);
        Set(SDL_Scancode.SDL_SCANCODE_COMMA, KeyCode.Comma);
        Set(SDL_Scancode.SDL_SCANCODE_PERIOD, KeyCode.Period);
        Set(SDL_Scancode.SDL_SCANCODE_SLASH, KeyCode.Slash);
        // The extra key of ISO keyboards shares Backslash with the US key above, so callers cannot
        // tell the two apart.
        Set(SDL_Scancode.SDL_SCANCODE_NONUSBACKSLASH, KeyCode.Backslash);
        Set(SDL_Scancode.SDL_SCANCODE_CAPSLOCK, KeyCode.CapsLock);
        Set(SDL_Scancode.SDL_SCANCODE_PRINTSCREEN, KeyCode.Print);
        Set(SDL_Scancode.SDL_SCANCODE_SCROLLLOCK, KeyCode.ScrollLock);
        Set(SDL_Scancode.SDL_SCANCODE_PAUSE, KeyCode.Pause);
        Set(SDL_Scancode.SDL_SCANCODE_INSERT, KeyCode.Insert);
        Set(SDL_Scancode.SDL_SCANCODE_HOME, KeyCode.Home);
        Set(SDL_Scancode.SDL_SCANCODE_PAGEUP, KeyCode.PageUp);
        Set(SDL_Scancode.SDL_SCANCODE_DELETE, KeyCode.Delete);
        Set(SDL_Scancode.SDL_SCANCODE_END, KeyCode.End);
        Set(SDL_Scancode.SDL_SCANCODE_PAGEDOWN, KeyCode.PageDown);
        Set(SDL_Scancode.SDL_SCANCODE_RIGHT, KeyCode.RightArrow);
        Set(SDL_Scancode.SDL_SCANCODE_LEFT, KeyCode.LeftArrow);
        Set(SDL_Scancode.SDL_SCANCODE_DOWN, KeyCode.DownArrow);
        Set(SDL_Scancode.SDL_SCANCODE_UP, KeyCode.UpArrow);
        Set(SDL_Scancode.SDL_SCANCODE_NUMLOCKCLEAR, KeyCode.Numlock);
        Set(SDL_Scancode.SDL_SCANCODE_KP_DIVIDE, KeyCode.KeypadDivide);
        Set(SDL_Scancode.SDL_SCANCODE_KP_MULTIPLY, KeyCode.KeypadMultiply);
        Set(SDL_Scancode.SDL_SCANCODE_KP_MINUS, KeyCode.KeypadMinus);
        Set(SDL_Scancode.SDL_SCANCODE_KP_PLUS, KeyCode.KeypadPlus);
        Set(SDL_Scancode.SDL_SCANCODE_KP_ENTER, KeyCode.KeypadEnter);
        Set(SDL_Scancode.SDL_SCANCODE_KP_PERIOD, KeyCode.KeypadPeriod);
        Set(SDL_Scancode.SDL_SCANCODE_KP_EQUALS, KeyCode.KeypadEquals);
        // Two different scancodes both report Menu.
        Set(SDL_Scancode.SDL_SCANCODE_APPLICATION, KeyCode.Menu);
        Set(SDL_Scancode.SDL_SCANCODE_MENU, KeyCode.Menu);
        Set(SDL_Scancode.SDL_SCANCODE_HELP, KeyCode.Help);
        Set(SDL_Scancode.SDL_SCANCODE_SYSREQ, KeyCode.SysReq);
        Set(SDL_Scancode.SDL_SCANCODE_CLEAR, KeyCode.Clear);
        Set(SDL_Scancode.SDL_SCANCODE_LCTRL, KeyCode.LeftControl);
        Set(SDL_Scancode.SDL_SCANCODE_LSHIFT, KeyCode.LeftShift);
        Set(SDL_Scancode.SDL_SCANCODE_LALT, KeyCode.LeftAlt);
        Set(SDL_Scancode.SDL_SCANCODE_LGUI, KeyCode.LeftWindows);
        Set(SDL_Scancode.SDL_SCANCODE_RCTRL, KeyCode.RightControl);
        Set(SDL_Scancode.SDL_SCANCODE_RSHIFT, KeyCode.RightShift);
        Set(SDL_Scancode.SDL_SCANCODE_RALT, KeyCode.RightAlt);
        Set(SDL_Scancode.SDL_SCANCODE_RGUI, KeyCode.RightWindows);
        // The physical right Alt key reports RightAlt, even on layouts that use it as AltGr; only
        // SDL's separate mode scancode gives AltGr.
        Set(SDL_Scancode.SDL_SCANCODE_MODE, KeyCode.AltGr);
        return map;
    }
}
