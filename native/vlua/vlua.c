/*
 * vlua: the limits of a script state, kept next to the interpreter so that neither costs a managed call.
 *
 * - An allocator that counts the state's bytes and refuses growth past a limit; the interpreter then
 *   raises its ordinary "not enough memory" error inside the script.
 * - A count hook that raises "script ran longer than N ms" once a call from the shell has run past its
 *   budget. The clock starts at the first hook of a call (the shell clears the deadline at each call).
 *
 * The managed side owns the vlua_limits block (one per state, the allocator's user data) and writes its
 * fields directly. The few interpreter entry points the hook needs are handed over once by vlua_bind, so
 * this library needs no interpreter headers or link-time dependency.
 */
#define _POSIX_C_SOURCE 199309L
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <time.h>

#define VLUA_EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
typedef lua_Alloc (*getallocf_fn)(lua_State *L, void **ud);
typedef int (*error_fn)(lua_State *L, const char *fmt, ...);
typedef const char *(*pushfstring_fn)(lua_State *L, const char *fmt, ...);

/* Field for field the same as the managed mirror. */
typedef struct
{
    size_t used;      /* bytes the state holds now */
    size_t limit;     /* growth past this fails; SIZE_MAX while the shell itself works on the state */
    int64_t deadline; /* monotonic nanoseconds; 0 until the first hook of the current call */
    int64_t budget;   /* nanoseconds a call may run; 0 for no budget */
    int32_t budgetMs; /* the same, for the message */
    int32_t expired;  /* the current call has run past its budget */
} vlua_limits;

static getallocf_fn p_getallocf;
static error_fn p_error;
static pushfstring_fn p_pushfstring;

VLUA_EXPORT void vlua_bind(void *getallocf, void *error, void *pushfstring)
{
    p_getallocf = (getallocf_fn)getallocf;
    p_error = (error_fn)error;
    p_pushfstring = (pushfstring_fn)pushfstring;
}

VLUA_EXPORT void *vlua_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    vlua_limits *m = (vlua_limits *)ud;
    size_t old = ptr != NULL ? osize : 0; /* without a block, osize names the kind of object */
    if (nsize == 0)
    {
        free(ptr);
        m->used -= old;
        return NULL;
    }
    if (nsize > old)
    {
        size_t grow = nsize - old;
        if (m->used > m->limit || grow > m->limit - m->used) return NULL;
    }
    void *p = realloc(ptr, nsize);
    if (p == NULL) return NULL;
    m->used = m->used - old + nsize;
    return p;
}

static int64_t now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (int64_t)t.tv_sec * 1000000000 + t.tv_nsec;
}

static vlua_limits *limits_of(lua_State *L)
{
    void *ud = NULL;
    p_getallocf(L, &ud);
    return (vlua_limits *)ud;
}

VLUA_EXPORT void vlua_hook(lua_State *L, void *ar)
{
    (void)ar;
    vlua_limits *m = limits_of(L);
    if (m->budget <= 0) return;
    int64_t now = now_ns();
    if (m->deadline == 0)
    {
        m->deadline = now + m->budget;
        return;
    }
    if (now > m->deadline)
    {
        m->expired = 1;
        p_error(L, "script ran longer than %d ms", (int)m->budgetMs);
    }
}

/* Lua function: the budget's message once the current call has run past it, else nothing. */
VLUA_EXPORT int vlua_expired(lua_State *L)
{
    vlua_limits *m = limits_of(L);
    if (!m->expired) return 0;
    p_pushfstring(L, "script ran longer than %d ms", (int)m->budgetMs);
    return 1;
}

/* Lua function: a new budget from here (each handler of a frame event is a call of its own). */
VLUA_EXPORT int vlua_rearm(lua_State *L)
{
    vlua_limits *m = limits_of(L);
    m->deadline = 0;
    m->expired = 0;
    return 0;
}
