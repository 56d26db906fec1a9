/*
 * The script state's memory limit: wraps LuaJIT's own allocator with a byte count and refuses to grow the heap
 * past the limit, so LuaJIT raises "not enough memory" as a script error. It is native code because the allocator
 * runs on every allocation of every script, and a call into managed code there costs more than the allocation.
 * The budget is owned and freed by the C# side (LuaState.Memory.cs); only the main thread of the state uses it.
 */
#include <stddef.h>

typedef void *(*client_alloc_fn)(void *data, void *block, size_t old_size, size_t new_size);

struct client_memory_budget {
    client_alloc_fn inner;
    void *inner_data;
    long long used;
    long long limit;
};

__attribute__((visibility("default")))
void *client_bounded_alloc(void *data, void *block, size_t old_size, size_t new_size)
{
    struct client_memory_budget *budget = data;
    /* The allocator contract: a null block comes with an old size of 0. */
    long long growth = (long long)new_size - (long long)old_size;
    if (__builtin_expect(growth > 0 && budget->used + growth > budget->limit, 0))
        return NULL;
    /*
     * Counted before the call so that the call is a tail call (this runs on every allocation). If the system
     * itself then fails to grow the block, the count stays that much too high: it errs towards refusing.
     */
    budget->used += growth;
    return budget->inner(budget->inner_data, block, old_size, new_size);
}
