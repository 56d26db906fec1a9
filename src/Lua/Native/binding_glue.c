/*
 * Argument reads of generated binding functions, done in one call: each call from C# into LuaJIT costs a few
 * nanoseconds of transition, several times what the API function does, and a method of two numbers made six of
 * them (count, receiver type, receiver, two types, two numbers). These make the same checks as the C# glue, in the
 * same order, and nothing more. Called only from binding functions, with the state they were called on.
 */
typedef struct lua_State lua_State;

/* LuaJIT's C API (loaded with global symbols before this library). */
extern int lua_gettop(lua_State *L);
extern int lua_type(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, unsigned long size);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);

#define CLIENT_TNUMBER 3
#define CLIENT_TUSERDATA 7
/* lua_upvalueindex(1): every binding function carries its translator's id there as a light userdata. */
#define CLIENT_UPVALUE1 (-10002 - 1)
#define CLIENT_REGISTRY (-10000)

/*
 * Each function first stores the translator id of upvalue 1 in *id.
 *
 * A call of exactly 1 + count values: a full userdata (its payload in *self) and count numbers (into numbers).
 * Returns 1 when the call has that shape, else 0 (and the glue reports the call as it always did).
 */
__attribute__((visibility("default")))
int client_self_numbers(lua_State *L, void **id, int count, void **self, double *numbers)
{
    *id = lua_touserdata(L, CLIENT_UPVALUE1);
    if (lua_gettop(L) != count + 1 || lua_type(L, 1) != CLIENT_TUSERDATA)
        return 0;
    for (int i = 0; i < count; i++) {
        if (lua_type(L, i + 2) != CLIENT_TNUMBER)
            return 0;
        numbers[i] = lua_tonumber(L, i + 2);
    }
    *self = lua_touserdata(L, 1);
    return 1;
}

/* A call of exactly count numbers, from index first (1, or 2 after a value the wrapper made); 1 or 0 as above. */
__attribute__((visibility("default")))
int client_numbers(lua_State *L, void **id, int first, int count, double *numbers)
{
    *id = lua_touserdata(L, CLIENT_UPVALUE1);
    if (lua_gettop(L) != first - 1 + count)
        return 0;
    for (int i = 0; i < count; i++) {
        if (lua_type(L, first + i) != CLIENT_TNUMBER)
            return 0;
        numbers[i] = lua_tonumber(L, first + i);
    }
    return 1;
}

/* The receiver of a getter or setter at index 1: its payload when it is a full userdata, else null. */
__attribute__((visibility("default")))
void *client_self(lua_State *L, void **id)
{
    *id = lua_touserdata(L, CLIENT_UPVALUE1);
    return lua_type(L, 1) == CLIENT_TUSERDATA ? lua_touserdata(L, 1) : 0;
}

/*
 * A new object's userdata of the object table, left on the stack: 8 bytes holding the slot and its check word, the
 * metatable of registry reference meta, and the entry of the slot in the weak cache table of registry reference
 * cache. The steps of a push from C#, in one call; the allocation may run __gc callbacks, as it did there.
 */
__attribute__((visibility("default")))
void client_push_userdata(lua_State *L, int slot, int check, int meta, int cache)
{
    int *p = (int *)lua_newuserdata(L, 8);
    p[0] = slot;
    p[1] = check;
    lua_rawgeti(L, CLIENT_REGISTRY, meta);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, CLIENT_REGISTRY, cache);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, slot);
    lua_settop(L, -2);
}
