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
 */
typedef int (*native_fn)(lua_State *L);
typedef void *(*touserdata_fn)(lua_State *L, int idx);
typedef int (*type_fn)(lua_State *L, int idx);
typedef void (*where_fn)(lua_State *L, int level);
typedef void (*rotate_fn)(lua_State *L, int idx, int n);
typedef void (*concat_fn)(lua_State *L, int n);
typedef int (*raise_fn)(lua_State *L);
typedef void (*settop_fn)(lua_State *L, int idx);
typedef void (*pushnil_fn)(lua_State *L);
typedef long long (*tointegerx_fn)(lua_State *L, int idx, int *isnum);

enum
{
    LUA_TSTRING_ = 4,
};

static int p_shape_index; /* pseudo-index of the third upvalue */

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

VLUA_EXPORT void vlua_bindcalls(void *native, void *mark, int shapeIndex, void **api)
{
    p_shape_index = shapeIndex;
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

/* Lua function: the native named by the upvalues, with every argument and result. */
VLUA_EXPORT int vlua_call(lua_State *L)
{
    int n = p_native(L);
    if (reported(L, n)) return raise_reported(L);
    return n;
}

/*
 * Lua function: the same for a native of a fixed shape, the third upvalue being arguments * 2 + results
 * (0 or 1): missing arguments are nil and extra ones dropped, and exactly that many results come back.
 */
VLUA_EXPORT int vlua_callfixed(lua_State *L)
{
    int shape = (int)p_tointegerx(L, p_shape_index, NULL);
    p_settop(L, shape >> 1);
    int n = p_native(L);
    if (reported(L, n)) return raise_reported(L);
    if ((shape & 1) == 0) return 0;
    if (n == 0)
    {
        p_pushnil(L);
        return 1;
    }
    p_settop(L, -n);
    return 1;
}
