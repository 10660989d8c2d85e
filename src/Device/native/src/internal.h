/* Shared between the lifecycle part (core.c) and the patch part (patch.c). */
#ifndef GAMECORE_INTERNAL_H
#define GAMECORE_INTERNAL_H

#include <stdint.h>

/* Sets the calling thread's status and its message (printf-style; NULL for none). */
void core_set_status(int32_t status, const char* format, ...)
#if defined(__GNUC__)
    __attribute__((format(printf, 2, 3)))
#endif
    ;

/* A copy of the persistent path (caller frees), or NULL when the core is not
 * initialised (status NOT_INITIALISED) or has no path (status NO_APP_PATH). */
char* core_copy_persistent_path(void);

/* The patch functions and the lifecycle calls that touch patch state run one at
 * a time under this lock. core_patch_enter refuses (status BUSY, returns 0) a
 * call made from inside the progress callback; otherwise it takes the lock. */
int core_patch_enter(void);
void core_patch_leave(void);

/* Called with the patch lock held: the paths have just been set (finishes or
 * discards what a killed apply left), or the core is being destroyed. The first
 * returns 0 and sets the status when the patch folder could not be recovered. */
int patch_after_set_app_path(const char* persistentPath);
void patch_on_destroy(void);

#endif
