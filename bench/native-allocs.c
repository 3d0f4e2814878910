/*
 * Counts the C heap calls (malloc, calloc, realloc, the aligned ones) each thread of a program makes, for
 * bench/sound-thread.sh: preloaded into the game (LD_PRELOAD), it writes "TID CALLS" for every thread that has made
 * one to the file CITYBUS_NATIVE_ALLOCS names, once a second, from a thread of its own ("alloc counter"). The calls
 * go on to the C library's own allocator.
 */
#define _GNU_SOURCE
#include <pthread.h>
#include <stdatomic.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/syscall.h>
#include <unistd.h>

extern void *__libc_malloc(size_t);
extern void *__libc_calloc(size_t, size_t);
extern void *__libc_realloc(void *, size_t);
extern void *__libc_memalign(size_t, size_t);

#define SLOTS 4096
static atomic_int used;
static pid_t tids[SLOTS];
static atomic_ulong calls[SLOTS];
static __thread int slot __attribute__((tls_model("initial-exec"))) = -1;

static void count(void)
{
    if (slot < 0) {
        int s = atomic_fetch_add(&used, 1);
        if (s >= SLOTS) { slot = SLOTS; return; }
        tids[s] = (pid_t)syscall(SYS_gettid);
        slot = s;
    }
    if (slot < SLOTS) atomic_fetch_add_explicit(&calls[slot], 1, memory_order_relaxed);
}

void *malloc(size_t n) { count(); return __libc_malloc(n); }
void *calloc(size_t k, size_t n) { count(); return __libc_calloc(k, n); }
void *realloc(void *p, size_t n) { count(); return __libc_realloc(p, n); }
void *memalign(size_t a, size_t n) { count(); return __libc_memalign(a, n); }
void *aligned_alloc(size_t a, size_t n) { count(); return __libc_memalign(a, n); }
int posix_memalign(void **p, size_t a, size_t n)
{
    count();
    void *m = __libc_memalign(a, n);
    if (!m) return 12; /* ENOMEM */
    *p = m;
    return 0;
}

static void *dump(void *path)
{
    char tmp[4096];
    snprintf(tmp, sizeof tmp, "%s.tmp", (const char *)path);
    for (;;) {
        FILE *f = fopen(tmp, "w");
        if (f) {
            int n = atomic_load(&used);
            if (n > SLOTS) n = SLOTS;
            for (int i = 0; i < n; i++)
                if (tids[i]) fprintf(f, "%d %lu\n", tids[i], atomic_load_explicit(&calls[i], memory_order_relaxed));
            fclose(f);
            rename(tmp, (const char *)path);
        }
        sleep(1);
    }
    return NULL;
}

__attribute__((constructor)) static void start(void)
{
    const char *path = getenv("CITYBUS_NATIVE_ALLOCS");
    if (!path || !*path) return;
    pthread_t t;
    if (pthread_create(&t, NULL, dump, strdup(path)) == 0) {
        pthread_setname_np(t, "alloc counter");
        pthread_detach(t);
    }
}
