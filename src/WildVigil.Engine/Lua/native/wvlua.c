/*
 * Call trampoline for bound .NET functions.
 *
 * A bound function is an [UnmanagedCallersOnly] .NET function. It must never raise a Lua error
 * itself: lua_error unwinds with longjmp, and unwinding through .NET frames corrupts the runtime.
 * On failure it returns 2 with the error sentinel and the message on the stack instead. This
 * trampoline calls it and, once the .NET frame has returned, raises the message from plain C,
 * so no Lua wrapper function is needed around every bound call.
 *
 * The Lua entry points come from the already loaded Lua library through wv_init, so this file
 * needs no Lua headers and links against nothing (built with -nostdlib: it calls no C library).
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define WV_REGISTRYINDEX (-1000000 - 1000)
#define WV_UPVALUE1 (WV_REGISTRYINDEX - 1)

static void *(*p_touserdata)(lua_State *L, int idx);
static lua_CFunction (*p_tocfunction)(lua_State *L, int idx);
static void (*p_where)(lua_State *L, int lvl);
static void (*p_rotate)(lua_State *L, int idx, int n);
static void (*p_concat)(lua_State *L, int n);
static int (*p_error)(lua_State *L);
static int (*p_type)(lua_State *L, int idx);
static void *s_sentinel;

/* Returns 1 once every entry point is set. */
int wv_init(void *touserdata, void *tocfunction, void *where, void *rotate, void *concat,
            void *error, void *type, void *sentinel)
{
    p_touserdata = (void *(*)(lua_State *, int))touserdata;
    p_tocfunction = (lua_CFunction (*)(lua_State *, int))tocfunction;
    p_where = (void (*)(lua_State *, int))where;
    p_rotate = (void (*)(lua_State *, int, int))rotate;
    p_concat = (void (*)(lua_State *, int))concat;
    p_error = (int (*)(lua_State *))error;
    p_type = (int (*)(lua_State *, int))type;
    s_sentinel = sentinel;
    return p_touserdata && p_tocfunction && p_where && p_rotate && p_concat && p_error && p_type;
}

/* The bound function is upvalue 1. */
int wv_call(lua_State *L)
{
    lua_CFunction f = p_tocfunction(L, WV_UPVALUE1);
    int n = f(L);
    if (n == 2 && p_touserdata(L, -2) == s_sentinel) {
        /* Like error(message, 2) in a Lua wrapper: prefix the caller's position to a text. */
        if (p_type(L, -1) == 4 /* string */) {
            p_where(L, 1);
            p_rotate(L, -2, 1);
            p_concat(L, 2);
        }
        return p_error(L);
    }
    return n;
}
