/*
 * vlua: the limits of a script state, kept next to the interpreter so that neither costs a managed call.
 *
 * - An allocator that counts the state's bytes and refuses growth past a limit; the interpreter then
 *   raises its ordinary "not enough memory" error inside the script.
 * - A count hook that raises "script ran longer than N ms" in a call that the shell's watchdog found
 *   past its budget. The main thread carries no hook while calls stay in budget (any hook makes the
 *   interpreter stop at every instruction): on an overrun the watchdog sends a signal to the thread
 *   running the call, whose handler sets the hook there, and the hook takes itself off when it fires
 *   for a call that has ended. Setting a hook walks the thread's call records, which the running thread
 *   changes and frees as it calls, returns and collects, so only that thread itself may do it (the
 *   interpreter allows it from a signal handler). Coroutines carry the hook from their creation, every
 *   few thousand instructions, because the watchdog cannot reach a running coroutine.
 *
 * The managed side owns the vlua_limits block (one per state, the allocator's user data) and writes its
 * fields directly. The few interpreter entry points the hook needs are handed over once by vlua_bind, so
 * this library needs no interpreter headers or link-time dependency.
 */
#define _GNU_SOURCE
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <errno.h>
#include <signal.h>
#include <sys/syscall.h>
#include <unistd.h>

#define VLUA_EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
typedef lua_Alloc (*getallocf_fn)(lua_State *L, void **ud);
typedef int (*error_fn)(lua_State *L, const char *fmt, ...);
typedef const char *(*pushfstring_fn)(lua_State *L, const char *fmt, ...);
typedef void (*hook_fn)(lua_State *L, void *ar);
typedef void (*sethook_fn)(lua_State *L, hook_fn f, int mask, int count);
typedef lua_State *(*tothread_fn)(lua_State *L, int idx);

enum
{
    MASK_COUNT = 1 << 3,
    THREAD_HOOK_EVERY = 4096,
    MAIN_HOOK_EVERY = 1000, /* an overrun main thread looks every thousand instructions */
};

/* Field for field the same as the managed mirror. */
typedef struct
{
    size_t used;        /* bytes the state holds now */
    size_t limit;       /* growth past this fails; SIZE_MAX while the shell itself works on the state */
    int64_t gen;        /* the shell bumps it as each call starts and ends (and per frame-event handler) */
    int64_t expiredGen; /* the call the watchdog found past its budget */
    lua_State *main;    /* the main thread */
    int32_t budgetMs;   /* for the message */
    int32_t inCall;     /* a call from the shell is running */
    int32_t tid;        /* the thread that runs it */
    int32_t pad;
    void *outer;        /* the block of the call this one runs inside, on the same thread */
} vlua_limits;

/* The calls this thread runs, innermost first (initial-exec: read from a signal handler). */
static __thread vlua_limits *t_running __attribute__((tls_model("initial-exec")));
static __thread pid_t t_tid __attribute__((tls_model("initial-exec")));
static int s_signal;

static getallocf_fn p_getallocf;
static error_fn p_error;
static pushfstring_fn p_pushfstring;
static sethook_fn p_sethook;
static tothread_fn p_tothread;

VLUA_EXPORT void vlua_hook(lua_State *L, void *ar);
static void on_interrupt(int sig);

/*
 * Binds the entry points and takes the watchdog's signal: a real-time signal nobody in the process
 * handles yet (the runtime keeps the lowest for itself). Returns the signal, or -1 when none is free.
 */
VLUA_EXPORT int vlua_bind(void *getallocf, void *error, void *pushfstring, void *sethook, void *tothread)
{
    p_tothread = (tothread_fn)tothread;
    p_sethook = (sethook_fn)sethook;
    p_getallocf = (getallocf_fn)getallocf;
    p_error = (error_fn)error;
    p_pushfstring = (pushfstring_fn)pushfstring;
    if (s_signal != 0) return s_signal;
    for (int sig = SIGRTMAX; sig > SIGRTMIN; sig--)
    {
        struct sigaction old;
        if (sigaction(sig, NULL, &old) != 0 || old.sa_handler != SIG_DFL) continue;
        struct sigaction sa = {0};
        sa.sa_handler = on_interrupt;
        sa.sa_flags = SA_RESTART;
        sigemptyset(&sa.sa_mask);
        if (sigaction(sig, &sa, NULL) != 0) continue;
        s_signal = sig;
        return sig;
    }
    return -1;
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
    if (m->expiredGen == m->gen) p_error(L, "script ran longer than %d ms", (int)m->budgetMs);
    if (L == m->main) p_sethook(L, NULL, 0, 0);
}

/*
 * A call from the shell starts or ends on this thread: either way the budget starts again. The block
 * joins the thread's list before the watchdog can see the call, and leaves it after.
 */
VLUA_EXPORT void vlua_enter(vlua_limits *m)
{
    if (t_tid == 0) t_tid = (pid_t)syscall(SYS_gettid);
    m->outer = t_running;
    __atomic_store_n(&m->tid, t_tid, __ATOMIC_RELAXED);
    m->gen++;
    __atomic_signal_fence(__ATOMIC_SEQ_CST);
    t_running = m;
    __atomic_store_n(&m->inCall, 1, __ATOMIC_RELEASE);
}

VLUA_EXPORT void vlua_leave(vlua_limits *m)
{
    t_running = (vlua_limits *)m->outer;
    __atomic_signal_fence(__ATOMIC_SEQ_CST);
    __atomic_store_n(&m->inCall, 0, __ATOMIC_RELAXED);
    m->gen++;
}

/* On the thread that runs the calls: the hook for each of them the watchdog found past its budget. */
static void on_interrupt(int sig)
{
    (void)sig;
    int saved = errno;
    for (vlua_limits *m = t_running; m != NULL; m = (vlua_limits *)m->outer)
        if (m->expiredGen == m->gen) p_sethook(m->main, vlua_hook, MASK_COUNT, MAIN_HOOK_EVERY);
    errno = saved;
}

/*
 * From the watchdog: asks the thread running the call to set the hook. The thread may have left the
 * call meanwhile; the handler then finds nothing past its budget and does nothing.
 */
VLUA_EXPORT void vlua_interrupt(vlua_limits *m)
{
    pid_t tid = __atomic_load_n(&m->tid, __ATOMIC_RELAXED);
    if (tid != 0) syscall(SYS_tgkill, getpid(), tid, s_signal);
}

/* Lua function: the budget's message once the current call has run past it, else nothing. */
VLUA_EXPORT int vlua_expired(lua_State *L)
{
    vlua_limits *m = limits_of(L);
    if (m->expiredGen != m->gen) return 0;
    p_pushfstring(L, "script ran longer than %d ms", (int)m->budgetMs);
    return 1;
}

/* Lua function: gives the coroutine passed the hook (coroutines it creates inherit it). */
VLUA_EXPORT int vlua_hookthread(lua_State *L)
{
    lua_State *co = p_tothread(L, 1);
    if (co != NULL) p_sethook(co, vlua_hook, MASK_COUNT, THREAD_HOOK_EVERY);
    return 0;
}

/* Lua function: a new budget from here (each handler of a frame event is a call of its own). */
VLUA_EXPORT int vlua_rearm(lua_State *L)
{
    limits_of(L)->gen++;
    return 0;
}

/*
 * Calls of the shell's natives. A native reports a failure by returning its error mark and a message,
 * since no error may unwind through managed frames; these trampolines, which the script calls in its
 * place, raise that message once the native has returned, with the caller's position in front, as
 * error(message, 2) would.
 *
 * The trampoline reads what the native is (its upvalues) and what its first arguments are into a frame
 * on its own stack, and pushes a number or boolean result the native left there, so that a typical call
 * crosses into managed code once and back into the interpreter not at all.
 */
typedef long long lua_Integer_;
typedef double lua_Number_;
typedef void *(*touserdata_fn)(lua_State *L, int idx);
typedef int (*type_fn)(lua_State *L, int idx);
typedef void (*where_fn)(lua_State *L, int level);
typedef void (*rotate_fn)(lua_State *L, int idx, int n);
typedef void (*concat_fn)(lua_State *L, int n);
typedef int (*raise_fn)(lua_State *L);
typedef void (*settop_fn)(lua_State *L, int idx);
typedef void (*pushnil_fn)(lua_State *L);
typedef lua_Integer_ (*tointegerx_fn)(lua_State *L, int idx, int *isnum);
typedef int (*gettop_fn)(lua_State *L);
typedef int (*isinteger_fn)(lua_State *L, int idx);
typedef lua_Number_ (*tonumberx_fn)(lua_State *L, int idx, int *isnum);
typedef const char *(*tolstring_fn)(lua_State *L, int idx, size_t *len);
typedef int (*toboolean_fn)(lua_State *L, int idx);
typedef int (*getmetatable_fn)(lua_State *L, int idx);
typedef int (*rawgeti_fn)(lua_State *L, int idx, lua_Integer_ n);
typedef void (*pushinteger_fn)(lua_State *L, lua_Integer_ n);
typedef void (*pushnumber_fn)(lua_State *L, lua_Number_ n);
typedef void (*pushboolean_fn)(lua_State *L, int b);
typedef int (*checkstack_fn)(lua_State *L, int n);
typedef int (*pcallk_fn)(lua_State *L, int nargs, int nresults, int msgh, intptr_t ctx, void *k);

enum
{
    LUA_TNIL_ = 0,
    LUA_TBOOLEAN_ = 1,
    LUA_TNUMBER_ = 3,
    LUA_TSTRING_ = 4,
    LUA_TUSERDATA_ = 7,
    FRAME_ARGS = 4,
};

/* Field for field the same as the managed mirror. */
typedef struct
{
    int32_t type;   /* the value's type */
    int32_t object; /* a full userdata of the calling state's binding: the object's id, else -1 */
    int32_t isint;  /* a number held as an integer */
    int32_t flag;   /* a boolean's truth */
    union
    {
        lua_Integer_ i;
        lua_Number_ n;
        const char *s;
    } v;
    size_t len; /* a string's length in bytes */
} vlua_arg;

typedef struct
{
    int32_t native; /* the first upvalue: which native */
    int32_t state;  /* the second: the state's id */
    int32_t top;    /* the arguments given */
    int32_t ret;    /* a result the native leaves here to be pushed: RET_NONE, ... */
    union
    {
        lua_Integer_ i;
        lua_Number_ n;
    } rv;
    vlua_arg args[FRAME_ARGS]; /* the first min(top, FRAME_ARGS) arguments */
} vlua_frame;

enum
{
    RET_NONE = 0,
    RET_INTEGER = 1,
    RET_NUMBER = 2,
    RET_BOOLEAN = 3,
};

typedef int (*native_fn)(lua_State *L, vlua_frame *f);

static int p_registry;  /* pseudo-index of the registry */
static int p_upvalue1; /* pseudo-index of the first upvalue; upvalue i is at p_upvalue1 - (i - 1) */

static native_fn p_native;
static void *p_mark;
static touserdata_fn p_touserdata;
static type_fn p_type;
static where_fn p_where;
static rotate_fn p_rotate;
static concat_fn p_concat;
static raise_fn p_raise;
static settop_fn p_settop;
static pushnil_fn p_pushnil;
static tointegerx_fn p_tointegerx;
static gettop_fn p_gettop;
static isinteger_fn p_isinteger;
static tonumberx_fn p_tonumberx;
static tolstring_fn p_tolstring;
static toboolean_fn p_toboolean;
static getmetatable_fn p_getmetatable;
static rawgeti_fn p_rawgeti;
static pushinteger_fn p_pushinteger;
static pushnumber_fn p_pushnumber;
static pushboolean_fn p_pushboolean;
static checkstack_fn p_checkstack;
static pcallk_fn p_pcallk;

VLUA_EXPORT int vlua_framesize(void) { return (int)sizeof(vlua_frame); }

VLUA_EXPORT void vlua_bindcalls(void *native, void *mark, int registry, int upvalue1, void **api)
{
    p_registry = registry;
    p_upvalue1 = upvalue1;
    p_native = (native_fn)native;
    p_mark = mark;
    p_touserdata = (touserdata_fn)api[0];
    p_type = (type_fn)api[1];
    p_where = (where_fn)api[2];
    p_rotate = (rotate_fn)api[3];
    p_concat = (concat_fn)api[4];
    p_raise = (raise_fn)api[5];
    p_settop = (settop_fn)api[6];
    p_pushnil = (pushnil_fn)api[7];
    p_tointegerx = (tointegerx_fn)api[8];
    p_gettop = (gettop_fn)api[9];
    p_isinteger = (isinteger_fn)api[10];
    p_tonumberx = (tonumberx_fn)api[11];
    p_tolstring = (tolstring_fn)api[12];
    p_toboolean = (toboolean_fn)api[13];
    p_getmetatable = (getmetatable_fn)api[14];
    p_rawgeti = (rawgeti_fn)api[15];
    p_pushinteger = (pushinteger_fn)api[16];
    p_pushnumber = (pushnumber_fn)api[17];
    p_pushboolean = (pushboolean_fn)api[18];
    p_checkstack = (checkstack_fn)api[19];
    p_pcallk = (pcallk_fn)api[20];
}

/* A userdata is the binding's when its metatable's [1] is the state's id; its block holds the object's id. */
static int32_t object_of(lua_State *L, int idx, int32_t state)
{
    if (!p_getmetatable(L, idx)) return -1;
    int32_t id = -1;
    int isnum = 0;
    if (p_rawgeti(L, -1, 1) == LUA_TNUMBER_ && p_tointegerx(L, -1, &isnum) == state && isnum)
        id = *(int32_t *)p_touserdata(L, idx);
    p_settop(L, -3);
    return id;
}

static void describe(lua_State *L, int idx, int32_t state, vlua_arg *a)
{
    int t = p_type(L, idx);
    a->type = t;
    a->object = -1;
    a->isint = 0;
    a->flag = 0;
    a->v.i = 0;
    a->len = 0;
    switch (t)
    {
    case LUA_TBOOLEAN_:
        a->flag = p_toboolean(L, idx);
        break;
    case LUA_TNUMBER_:
        if (p_isinteger(L, idx))
        {
            a->isint = 1;
            a->v.i = p_tointegerx(L, idx, NULL);
        }
        else
            a->v.n = p_tonumberx(L, idx, NULL);
        break;
    case LUA_TSTRING_:
        a->v.s = p_tolstring(L, idx, &a->len);
        break;
    case LUA_TUSERDATA_:
        a->object = object_of(L, idx, state);
        break;
    default:
        break;
    }
}

static int reported(lua_State *L, int n) { return n == 2 && p_touserdata(L, -2) == p_mark; }

static int raise_reported(lua_State *L)
{
    if (p_type(L, -1) == LUA_TSTRING_)
    {
        p_where(L, 1);
        p_rotate(L, -2, 1);
        p_concat(L, 2);
    }
    return p_raise(L);
}

/* Runs the native over a frame of its call; the results it leaves, or -1 once it reported a failure. */
static int run(lua_State *L, vlua_frame *f)
{
    f->native = (int32_t)p_tointegerx(L, p_upvalue1, NULL);
    f->state = (int32_t)p_tointegerx(L, p_upvalue1 - 1, NULL);
    int top = p_gettop(L);
    f->top = top;
    f->ret = RET_NONE;
    int described = top < FRAME_ARGS ? top : FRAME_ARGS;
    for (int i = 0; i < described; i++) describe(L, i + 1, f->state, &f->args[i]);
    int n = p_native(L, f);
    if (reported(L, n)) return -1;
    switch (f->ret)
    {
    case RET_INTEGER:
        p_pushinteger(L, f->rv.i);
        return n + 1;
    case RET_NUMBER:
        p_pushnumber(L, f->rv.n);
        return n + 1;
    case RET_BOOLEAN:
        p_pushboolean(L, f->rv.i != 0);
        return n + 1;
    default:
        return n;
    }
}

/* Lua function: the native named by the upvalues, with every argument and result. */
VLUA_EXPORT int vlua_call(lua_State *L)
{
    vlua_frame f;
    int n = run(L, &f);
    if (n < 0) return raise_reported(L);
    return n;
}

/*
 * Lua function: the same for a native of a fixed shape, the third upvalue being arguments * 2 + results
 * (0 or 1): missing arguments are nil and extra ones dropped, and exactly that many results come back.
 */
VLUA_EXPORT int vlua_callfixed(lua_State *L)
{
    int shape = (int)p_tointegerx(L, p_upvalue1 - 2, NULL);
    p_settop(L, shape >> 1);
    vlua_frame f;
    int n = run(L, &f);
    if (n < 0) return raise_reported(L);
    if ((shape & 1) == 0) return 0;
    if (n == 0)
    {
        p_pushnil(L);
        return 1;
    }
    p_settop(L, -n);
    return 1;
}

/*
 * A protected call of held values from the shell: pushes the registry's refs[0..n) (a message handler, a
 * function and its arguments) and calls the function under the memory cap, which the pushes themselves run
 * without. tops[0] is the top before the pushes and tops[1] the top after the call; a call that succeeded
 * with no results leaves the stack as it found it.
 */
VLUA_EXPORT int vlua_pcallrefs(lua_State *L, vlua_limits *m, size_t cap, const int32_t *refs, int n, int32_t *tops)
{
    int base = p_gettop(L);
    tops[0] = base;
    p_checkstack(L, n + 2);
    for (int i = 0; i < n; i++) p_rawgeti(L, p_registry, refs[i]);
    size_t outside = m->limit;
    m->limit = cap;
    int status = p_pcallk(L, n - 2, -1 /* every result */, base + 1, 0, NULL);
    m->limit = outside;
    int top = p_gettop(L);
    if (status == 0 && top == base + 1)
    {
        p_settop(L, base);
        top = base;
    }
    tops[1] = top;
    return status;
}
